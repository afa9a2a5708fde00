namespace Tempo
{
    /// <summary>The state of a <see cref="TempoTask"/>: pending until completed once, by a result or a fault.</summary>
    public enum AwaiterStatus : byte
    {
        Pending = 0,
        Succeeded = 1,
        Faulted = 2,
    }
}
