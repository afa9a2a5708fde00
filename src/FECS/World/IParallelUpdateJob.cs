namespace FECS
{
    /// <summary>A job system that may run side by side with adjacent systems of the same sort: consecutive ones share one input handle.</summary>
    public interface IParallelUpdateJob : IUpdateJob
    {
    }
}
