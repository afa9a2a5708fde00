namespace Tempo
{
    /// <summary>What <see cref="TService.Update"/> does for a queue entry that carries no completed socket operation.</summary>
    public enum TcpOp
    {
        StartSend = 0,
        StartRecv = 1,
        Connect = 2,
    }
}
