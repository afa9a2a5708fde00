namespace GameFramework
{
    /// <summary>An object the reference pool can reuse; <see cref="Clear"/> returns it to its freshly constructed state.</summary>
    public interface IReference
    {
        void Clear();
    }
}
