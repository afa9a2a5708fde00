namespace Nimbo.Engine
{
    /// <summary>The fixed error texts of <see cref="NimboWebRequest.Error"/>, one per failure kind.</summary>
    public static class NimboWebRequestError
    {
        public const string CannotResolveHost = "Cannot resolve destination host";

        public const string CannotConnect = "Cannot connect to destination host";

        public const string SecureConnectionFailed = "Secure connection failed";

        public const string ReceiveFailed = "Failed to receive data";

        public const string NetworkError = "Network error";

        /// <summary>A buffered response body longer than <see cref="NimboWebRequest.MaxBodyBytes"/>.</summary>
        public const string BodyTooLarge = "Response body is too large";

        public const string FileWriteFailed = "Failed to write the download file";

        public const string RequestTimeout = "Request timeout";

        public const string RequestAborted = "Request aborted";

        public const string InvalidUrl = "Invalid URL";

        public const string UnsupportedProtocol = "Unsupported protocol";

        /// <summary>The host guard refused the address (see <see cref="HttpHostGuard"/>); no connection was made.</summary>
        public const string HostNotAllowed = "Host is outside the loopback network";

        /// <summary>An HTTP error is reported as the server's status line, e.g. "HTTP/1.1 404 Not Found".</summary>
        public const string HttpStatusFormat = "HTTP/{0}.{1} {2} {3}";
    }
}
