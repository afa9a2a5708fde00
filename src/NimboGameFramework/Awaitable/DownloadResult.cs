namespace NimboGameFramework.Extension
{
    /// <summary>The outcome of an awaited download: an error message, or the length downloaded. Never thrown.</summary>
    public readonly struct DownloadResult
    {
        public DownloadResult(bool isError, string? errorMessage, long downloadLength)
        {
            IsError = isError;
            ErrorMessage = errorMessage;
            DownloadLength = downloadLength;
        }

        public bool IsError { get; }

        public string? ErrorMessage { get; }

        public long DownloadLength { get; }

        /// <summary>A failed download.</summary>
        public static DownloadResult Create(string? errorMessage) => new DownloadResult(true, errorMessage, 0L);

        /// <summary>A finished download of <paramref name="downloadLength"/> bytes.</summary>
        public static DownloadResult Create(long downloadLength) => new DownloadResult(false, null, downloadLength);
    }
}
