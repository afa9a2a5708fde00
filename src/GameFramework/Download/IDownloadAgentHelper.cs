using System;

namespace GameFramework.Download
{
    /// <summary>
    /// Fetches one download at a time for a download agent. Progress comes back as byte counts (and, for helpers that
    /// are not file sinks, the bytes themselves for the agent to write); the end as complete or error.
    /// </summary>
    public interface IDownloadAgentHelper
    {
        event EventHandler<DownloadAgentHelperUpdateBytesEventArgs> DownloadAgentHelperUpdateBytes;

        event EventHandler<DownloadAgentHelperUpdateLengthEventArgs> DownloadAgentHelperUpdateLength;

        event EventHandler<DownloadAgentHelperCompleteEventArgs> DownloadAgentHelperComplete;

        event EventHandler<DownloadAgentHelperErrorEventArgs> DownloadAgentHelperError;

        /// <summary>The whole file.</summary>
        void Download(string downloadUri, object? userData);

        /// <summary>From <paramref name="fromPosition"/> to the end.</summary>
        void Download(string downloadUri, long fromPosition, object? userData);

        /// <summary>From <paramref name="fromPosition"/> to <paramref name="toPosition"/> inclusive.</summary>
        void Download(string downloadUri, long fromPosition, long toPosition, object? userData);

        /// <summary>Ends the current request; no event follows for it.</summary>
        void Reset();
    }
}
