namespace Nimbo.Engine
{
    /// <summary>
    /// A job run once per element of a <see cref="TransformAccessArray"/> that holds a transform
    /// (empty elements are skipped), on worker threads (<see cref="JobScheduler.ScheduleTransforms{T}"/>).
    /// </summary>
    public interface ITransformJob
    {
        void Execute(int index, TransformAccess transform);
    }
}
