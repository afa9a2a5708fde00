/*
 * Pairs the success and failure delegates of one binary read in an object that stays fixed after
 * construction, because its properties have no setters.
 */
namespace GameFramework.Resource
{
    /// <summary>The callbacks of one binary read; only the success callback is required.</summary>
    public sealed class LoadBinaryCallbacks
    {
        public LoadBinaryCallbacks(LoadBinarySuccessCallback loadBinarySuccessCallback, LoadBinaryFailureCallback? loadBinaryFailureCallback = null)
        {
            // Checking here reports a missing success callback where the object is built, not when
            // the read ends.
            if (loadBinarySuccessCallback == null)
            {
                ThrowHelper.Throw(ThrowHelper.LoadBinarySuccessCallbackInvalid);
            }

            LoadBinarySuccessCallback = loadBinarySuccessCallback;
            LoadBinaryFailureCallback = loadBinaryFailureCallback;
        }

        public LoadBinarySuccessCallback LoadBinarySuccessCallback { get; }

        public LoadBinaryFailureCallback? LoadBinaryFailureCallback { get; }
    }
}
