namespace GameFramework.Download
{
    internal sealed partial class DownloadManager
    {
        /// <summary>Where a download task stands.</summary>
        internal enum DownloadTaskStatus : byte
        {
            Todo = 0,
            Doing = 1,
            Done = 2,
            Error = 3,
        }
    }
}
