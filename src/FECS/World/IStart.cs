namespace FECS
{
    /// <summary>Phase interface of a system; called by the world's Start, for view systems.</summary>
    public interface IStart
    {
        void Start();
    }
}
