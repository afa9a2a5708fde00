namespace FECS
{
    /// <summary>Phase interface of a system; called by the registering code, right after the system is registered.</summary>
    public interface IInit
    {
        void Init();
    }
}
