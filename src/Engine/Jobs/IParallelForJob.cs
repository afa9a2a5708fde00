namespace Nimbo.Engine
{
    /// <summary>
    /// A job run once per index of a range, the indices split into batches spread over the workers
    /// (<see cref="JobScheduler.ScheduleParallelFor{T}"/>). Each batch runs on its own copy of the struct,
    /// so a field the job changes carries over only between the indices of one batch.
    /// </summary>
    public interface IParallelForJob
    {
        void Execute(int index);
    }
}
