/*
 * Carries the details of a closed UI form to event handlers. Create takes an instance from the
 * ReferencePool and fills it, and Clear empties it for reuse, so handlers should copy the values
 * they need later.
 */
namespace GameFramework.UI
{
    /// <summary>A UI form closed. Raised by the UI module; pooled.</summary>
    public sealed class CloseUIFormCompleteEventArgs : GameFrameworkEventArgs
    {
        public CloseUIFormCompleteEventArgs()
        {
            Clear();
        }

        public int SerialId { get; private set; }

        public string UIFormAssetName { get; private set; } = null!;

        public IUIGroup UIGroup { get; private set; } = null!;

        public object? UserData { get; private set; }

        /// <summary>
        /// The acquired instance may have been used before, so all four properties are assigned.
        /// </summary>
        public static CloseUIFormCompleteEventArgs Create(int serialId, string uIFormAssetName, IUIGroup uIGroup, object? userData)
        {
            CloseUIFormCompleteEventArgs e = ReferencePool.Acquire<CloseUIFormCompleteEventArgs>();
            e.SerialId = serialId;
            e.UIFormAssetName = uIFormAssetName;
            e.UIGroup = uIGroup;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            SerialId = 0;
            // The non-null type is overridden here: a cleared instance does return null.
            UIFormAssetName = null!;
            UIGroup = null!;
            UserData = null;
        }
    }
}
