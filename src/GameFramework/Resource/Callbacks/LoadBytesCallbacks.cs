namespace GameFramework.Resource
{
    /// <summary>The callbacks of one read of the bytes behind a file URI; only the success callback is required.</summary>
    public sealed class LoadBytesCallbacks
    {
        public LoadBytesCallbacks(LoadBytesSuccessCallback loadBytesSuccessCallback, LoadBytesFailureCallback? loadBytesFailureCallback = null)
        {
            if (loadBytesSuccessCallback == null)
            {
                ThrowHelper.Throw(ThrowHelper.LoadBytesSuccessCallbackInvalid);
            }

            LoadBytesSuccessCallback = loadBytesSuccessCallback;
            LoadBytesFailureCallback = loadBytesFailureCallback;
        }

        public LoadBytesSuccessCallback LoadBytesSuccessCallback { get; }

        public LoadBytesFailureCallback? LoadBytesFailureCallback { get; }
    }
}
