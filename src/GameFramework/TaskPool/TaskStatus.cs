namespace GameFramework
{
    /// <summary>State of a task in a task pool.</summary>
    public enum TaskStatus : byte
    {
        Todo = 0,
        Doing = 1,
        Done = 2,
    }
}
