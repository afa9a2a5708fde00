namespace Nimbo.Engine
{
    /// <summary>
    /// What a routine waits for when it yields. Instances hold no per-routine state, so one instance may be
    /// yielded again and by several routines. Create them with <see cref="Wait"/>.
    /// </summary>
    public abstract class YieldInstruction
    {
        private protected YieldInstruction() { }
    }
}
