namespace Tempo
{
    /// <summary>The success code shared by every network error report.</summary>
    public static class ErrorCode
    {
        public const int ERR_Success = 0;
    }
}
