namespace NimboGameFramework.Extension
{
    /// <summary>The outcome of an awaited web request: the response bytes, or an error message. Never thrown.</summary>
    public readonly struct WebRequestResult
    {
        public WebRequestResult(byte[]? bytes, bool isError, string? errorMessage)
        {
            Bytes = bytes;
            IsError = isError;
            ErrorMessage = errorMessage;
        }

        public byte[]? Bytes { get; }

        public bool IsError { get; }

        public string? ErrorMessage { get; }

        /// <summary>A successful request with its response bytes.</summary>
        public static WebRequestResult Create(byte[]? bytes) => new WebRequestResult(bytes, false, null);

        /// <summary>A failed request.</summary>
        public static WebRequestResult Create(string? errorMessage) => new WebRequestResult(null, true, errorMessage);
    }
}
