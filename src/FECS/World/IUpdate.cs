namespace FECS
{
    /// <summary>Phase interface of a system; called by the world's Update, on the main thread.</summary>
    public interface IUpdate
    {
        void Update();
    }
}
