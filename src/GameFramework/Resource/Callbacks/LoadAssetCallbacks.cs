/*
 * Bundles up to four delegates for one asset load in an object whose get-only properties are set
 * during construction, so the set cannot change while a load is using it. The shorter constructors
 * pass null for the callbacks they lack to the four-parameter one, which does the checking and
 * storing.
 */
namespace GameFramework.Resource
{
    /// <summary>The callbacks of one asset load; only the success callback is required.</summary>
    public sealed class LoadAssetCallbacks
    {
        public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback)
            : this(loadAssetSuccessCallback, null, null, null)
        {
        }

        public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback, LoadAssetFailureCallback? loadAssetFailureCallback)
            : this(loadAssetSuccessCallback, loadAssetFailureCallback, null, null)
        {
        }

        public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback, LoadAssetFailureCallback? loadAssetFailureCallback, LoadAssetUpdateCallback? loadAssetUpdateCallback)
            : this(loadAssetSuccessCallback, loadAssetFailureCallback, loadAssetUpdateCallback, null)
        {
        }

        public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback, LoadAssetFailureCallback? loadAssetFailureCallback, LoadAssetUpdateCallback? loadAssetUpdateCallback, LoadAssetDependencyAssetCallback? loadAssetDependencyAssetCallback)
        {
            // Each shorter constructor chains to this one, so this single check covers them all,
            // and it runs before any property is set.
            if (loadAssetSuccessCallback == null)
            {
                ThrowHelper.Throw(ThrowHelper.LoadAssetSuccessCallbackInvalid);
            }

            LoadAssetSuccessCallback = loadAssetSuccessCallback;
            // The optional callbacks are stored without a check, so an omitted one reads back as
            // null and must be tested before it is invoked.
            LoadAssetFailureCallback = loadAssetFailureCallback;
            LoadAssetUpdateCallback = loadAssetUpdateCallback;
            LoadAssetDependencyAssetCallback = loadAssetDependencyAssetCallback;
        }

        public LoadAssetSuccessCallback LoadAssetSuccessCallback { get; }

        public LoadAssetFailureCallback? LoadAssetFailureCallback { get; }

        public LoadAssetUpdateCallback? LoadAssetUpdateCallback { get; }

        public LoadAssetDependencyAssetCallback? LoadAssetDependencyAssetCallback { get; }
    }
}
