namespace GameFramework.Download
{
    /// <summary>
    /// A download agent helper that writes the response body into the download file itself (never raising
    /// <see cref="IDownloadAgentHelper.DownloadAgentHelperUpdateBytes"/>), so no body passes through the agent.
    /// </summary>
    public interface IDownloadAgentHelperFileSink
    {
        /// <summary>The file the next request writes to, appended to when <paramref name="append"/> is set.</summary>
        void SetDestination(string downloadFile, bool append);
    }
}
