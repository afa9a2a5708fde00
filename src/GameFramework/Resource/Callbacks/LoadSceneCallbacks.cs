/*
 * Pairs the success and failure delegates of one scene load, checked and stored once by the
 * constructor and read-only afterwards.
 */
namespace GameFramework.Resource
{
    /// <summary>The callbacks of one additive scene load; only the success callback is required.</summary>
    public sealed class LoadSceneCallbacks
    {
        public LoadSceneCallbacks(LoadSceneSuccessCallback loadSceneSuccessCallback, LoadSceneFailureCallback? loadSceneFailureCallback = null)
        {
            if (loadSceneSuccessCallback == null)
            {
                ThrowHelper.Throw(ThrowHelper.LoadSceneSuccessCallbackInvalid);
            }

            LoadSceneSuccessCallback = loadSceneSuccessCallback;
            // Stays null when the caller omits it, so code reporting a failed load must test it
            // before invoking.
            LoadSceneFailureCallback = loadSceneFailureCallback;
        }

        public LoadSceneSuccessCallback LoadSceneSuccessCallback { get; }

        public LoadSceneFailureCallback? LoadSceneFailureCallback { get; }
    }
}
