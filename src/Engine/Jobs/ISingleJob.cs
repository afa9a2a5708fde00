namespace Nimbo.Engine
{
    /// <summary>A job that runs once on a worker thread. Implement it on a plain struct and schedule it with <see cref="JobScheduler.Schedule{T}"/>.</summary>
    public interface ISingleJob
    {
        void Execute();
    }
}
