namespace GameFramework.Resource
{
    /// <summary>What checking one downloaded file gave: where the resource bytes are and whether they were decompressed.</summary>
    public readonly struct ResourceDownloadVerifyResult
    {
        private ResourceDownloadVerifyResult(bool success, bool canceled, string? errorMessage, bool isProtectedFile, bool usedStageFile, string? stagePath)
        {
            Success = success;
            Canceled = canceled;
            ErrorMessage = errorMessage;
            IsProtectedFile = isProtectedFile;
            UsedStageFile = usedStageFile;
            StagePath = stagePath;
        }

        public bool Success { get; }

        public bool Canceled { get; }

        public string? ErrorMessage { get; }

        /// <summary>The downloaded bytes are kept as they are; the compressed length and hash describe them.</summary>
        public bool IsProtectedFile { get; }

        /// <summary>The resource bytes are in <see cref="StagePath"/>, not in the ".download" file.</summary>
        public bool UsedStageFile { get; }

        public string? StagePath { get; }

        public static ResourceDownloadVerifyResult Ok(bool isProtectedFile, bool usedStageFile, string? stagePath) => new ResourceDownloadVerifyResult(true, false, null, isProtectedFile, usedStageFile, stagePath);

        public static ResourceDownloadVerifyResult Fail(string errorMessage, string? stagePath) => new ResourceDownloadVerifyResult(false, false, errorMessage, false, false, stagePath);

        public static ResourceDownloadVerifyResult Cancelled(string? stagePath) => new ResourceDownloadVerifyResult(false, true, null, false, false, stagePath);
    }
}
