namespace FECS
{
    /// <summary>Phase interface of a system; called by nobody in the core.</summary>
    public interface IClear
    {
        void Clear();
    }
}
