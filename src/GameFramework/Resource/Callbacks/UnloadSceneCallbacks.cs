/*
 * Carries the success and failure delegates of one scene unload as a read-only pair, filled by a
 * constructor that checks the required one first.
 */
namespace GameFramework.Resource
{
    /// <summary>The callbacks of one scene unload; only the success callback is required.</summary>
    public sealed class UnloadSceneCallbacks
    {
        public UnloadSceneCallbacks(UnloadSceneSuccessCallback unloadSceneSuccessCallback, UnloadSceneFailureCallback? unloadSceneFailureCallback = null)
        {
            if (unloadSceneSuccessCallback == null)
            {
                ThrowHelper.Throw(ThrowHelper.UnloadSceneSuccessCallbackInvalid);
            }

            UnloadSceneSuccessCallback = unloadSceneSuccessCallback;
            // No check here: null is the default and means the caller gets no failure callback.
            UnloadSceneFailureCallback = unloadSceneFailureCallback;
        }

        public UnloadSceneSuccessCallback UnloadSceneSuccessCallback { get; }

        public UnloadSceneFailureCallback? UnloadSceneFailureCallback { get; }
    }
}
