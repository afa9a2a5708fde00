/*
 * Carries the loading progress of one open request to event handlers. Create fills an instance
 * from the ReferencePool and Clear returns it to its empty state, so a handler should read
 * Progress during the event and not keep the object.
 */
namespace GameFramework.UI
{
    /// <summary>Loading a UI form's asset progressed. Raised by the UI module; pooled.</summary>
    public sealed class OpenUIFormUpdateEventArgs : GameFrameworkEventArgs
    {
        public OpenUIFormUpdateEventArgs()
        {
            Clear();
        }

        public int SerialId { get; private set; }

        public string UIFormAssetName { get; private set; } = null!;

        public string UIGroupName { get; private set; } = null!;

        public int FullScreenUIForm { get; private set; }

        public float Progress { get; private set; }

        public object? UserData { get; private set; }

        /// <summary>
        /// The request is identified by id and names, since the form does not exist while its asset
        /// is loading.
        /// </summary>
        public static OpenUIFormUpdateEventArgs Create(int serialId, string uIFormAssetName, string uIGroupName, int fullScreenUIForm, float progress, object? userData)
        {
            OpenUIFormUpdateEventArgs e = ReferencePool.Acquire<OpenUIFormUpdateEventArgs>();
            e.SerialId = serialId;
            e.UIFormAssetName = uIFormAssetName;
            e.UIGroupName = uIGroupName;
            e.FullScreenUIForm = fullScreenUIForm;
            e.Progress = progress;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            SerialId = 0;
            UIFormAssetName = null!;
            UIGroupName = null!;
            FullScreenUIForm = 0;
            // Without this reset, a recycled instance would still hold the progress of an earlier
            // load.
            Progress = 0f;
            UserData = null;
        }
    }
}
