namespace Tempo
{
    /// <summary>Marker of every application message.</summary>
    public interface IMessage
    {
    }
}
