namespace NimboGameFramework.Extension
{
    /// <summary>The life of a time task: <c>Wait</c> → <c>Running</c> → <c>Success</c> or <c>Fail</c> → <c>None</c> (pooled), or <c>Wait</c> → <c>Cancel</c>.</summary>
    public enum TimeTaskStatus
    {
        None = 0,
        Wait = 1,
        Running = 2,
        Success = 3,
        Fail = 4,
        Cancel = 5,
    }
}
