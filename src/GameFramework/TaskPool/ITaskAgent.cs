namespace GameFramework
{
    /// <summary>One worker of a <see cref="TaskPool{T}"/>: it runs one task at a time.</summary>
    public interface ITaskAgent<T> where T : TaskBase
    {
        T? Task { get; }

        void Initialize();

        void Update(float elapseSeconds, float realElapseSeconds);

        void Shutdown();

        StartTaskStatus Start(T task);

        void Reset();
    }
}
