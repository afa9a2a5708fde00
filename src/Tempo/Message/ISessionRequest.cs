namespace Tempo
{
    /// <summary>A request handled per <see cref="Session"/>.</summary>
    public interface ISessionRequest : ISessionMessage, IRequest
    {
    }
}
