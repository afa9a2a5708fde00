using System;
using GameFramework.Download;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>Base of the download agent helpers: a component on its own object under the download component's instance root.</summary>
    public abstract class DownloadAgentHelperBase : Component, IDownloadAgentHelper
    {
        /// <summary>The HTTP status of a range the server cannot satisfy.</summary>
        public const int RangeNotSatisfiableErrorCode = 416;

        public abstract event EventHandler<DownloadAgentHelperUpdateBytesEventArgs> DownloadAgentHelperUpdateBytes;

        public abstract event EventHandler<DownloadAgentHelperUpdateLengthEventArgs> DownloadAgentHelperUpdateLength;

        public abstract event EventHandler<DownloadAgentHelperCompleteEventArgs> DownloadAgentHelperComplete;

        public abstract event EventHandler<DownloadAgentHelperErrorEventArgs> DownloadAgentHelperError;

        public abstract void Download(string downloadUri, object? userData);

        public abstract void Download(string downloadUri, long fromPosition, object? userData);

        public abstract void Download(string downloadUri, long fromPosition, long toPosition, object? userData);

        public abstract void Reset();
    }
}
