namespace Tempo
{
    /// <summary>Marker of messages handled per <see cref="Session"/>.</summary>
    public interface ISessionMessage : IMessage
    {
    }
}
