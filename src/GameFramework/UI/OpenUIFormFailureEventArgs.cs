/*
 * Tells event handlers which open request failed and why. There is no form to pass on, so the
 * request is described by its serial id, asset name and group name. Instances come from the
 * ReferencePool through Create and are emptied by Clear.
 */
namespace GameFramework.UI
{
    /// <summary>Opening a UI form failed. Raised by the UI module; pooled.</summary>
    public sealed class OpenUIFormFailureEventArgs : GameFrameworkEventArgs
    {
        public OpenUIFormFailureEventArgs()
        {
            Clear();
        }

        public int SerialId { get; private set; }

        public string UIFormAssetName { get; private set; } = null!;

        public string UIGroupName { get; private set; } = null!;

        public int FullScreenUIForm { get; private set; }

        public string ErrorMessage { get; private set; } = null!;

        public object? UserData { get; private set; }

        /// <summary>
        /// The user data is passed along unchanged, which lets a handler match the failure to its
        /// own request.
        /// </summary>
        public static OpenUIFormFailureEventArgs Create(int serialId, string uIFormAssetName, string uIGroupName, int fullScreenUIForm, string errorMessage, object? userData)
        {
            OpenUIFormFailureEventArgs e = ReferencePool.Acquire<OpenUIFormFailureEventArgs>();
            e.SerialId = serialId;
            e.UIFormAssetName = uIFormAssetName;
            e.UIGroupName = uIGroupName;
            e.FullScreenUIForm = fullScreenUIForm;
            e.ErrorMessage = errorMessage;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            SerialId = 0;
            UIFormAssetName = null!;
            UIGroupName = null!;
            FullScreenUIForm = 0;
            // Reads as null after clearing, despite the non-null property type.
            ErrorMessage = null!;
            UserData = null;
        }
    }
}
