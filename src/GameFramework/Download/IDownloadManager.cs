namespace GameFramework.Download
{
    /// <summary>The module interface for downloads.</summary>
    public interface IDownloadManager
    {
    }
}
