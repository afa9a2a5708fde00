namespace Tempo
{
    /// <summary>A response handled per <see cref="Session"/>.</summary>
    public interface ISessionResponse : ISessionMessage, IResponse
    {
    }
}
