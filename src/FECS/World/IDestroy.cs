namespace FECS
{
    /// <summary>Phase interface of a system; called by the world's Dispose.</summary>
    public interface IDestroy
    {
        void Destroy();
    }
}
