namespace GameFramework.WebRequest
{
    internal sealed partial class WebRequestManager
    {
        /// <summary>Where a web-request task stands.</summary>
        internal enum WebRequestTaskStatus : byte
        {
            Todo = 0,
            Doing = 1,
            Done = 2,
            Error = 3,
        }
    }
}
