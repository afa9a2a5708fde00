namespace Tempo
{
    /// <summary>The answer to an <see cref="IRequest"/>: the request's <see cref="RpcId"/> and an <see cref="ErrorCore"/> code (0 for success).</summary>
    public interface IResponse : IMessage
    {
        int Error { get; set; }

        string Message { get; set; }

        int RpcId { get; set; }
    }
}
