namespace Tempo
{
    /// <summary>A message that expects a response carrying the same <see cref="RpcId"/>.</summary>
    public interface IRequest : IMessage
    {
        int RpcId { get; set; }
    }
}
