/*
 * Reports one loaded dependency of a form's asset, together with the loaded and total counts, to
 * event handlers. Create fills an instance from the ReferencePool, and Clear resets it, so a
 * handler that needs the values later should copy them.
 */
namespace GameFramework.UI
{
    /// <summary>A dependency asset of a UI form's asset loaded. Raised by the UI module; pooled.</summary>
    public sealed class OpenUIFormDependencyAssetEventArgs : GameFrameworkEventArgs
    {
        public OpenUIFormDependencyAssetEventArgs()
        {
            // Puts a new instance in the same state as a recycled one. The class is sealed, so
            // this virtual call cannot reach a derived override.
            Clear();
        }

        public int SerialId { get; private set; }

        public string UIFormAssetName { get; private set; } = null!;

        public string UIGroupName { get; private set; } = null!;

        public int FullScreenUIForm { get; private set; }

        public string DependencyAssetName { get; private set; } = null!;

        public int LoadedCount { get; private set; }

        public int TotalCount { get; private set; }

        public object? UserData { get; private set; }

        /// <summary>
        /// Assigns all the properties, since a recycled instance must not show values from an
        /// earlier event.
        /// </summary>
        public static OpenUIFormDependencyAssetEventArgs Create(int serialId, string uIFormAssetName, string uIGroupName, int fullScreenUIForm, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
        {
            OpenUIFormDependencyAssetEventArgs e = ReferencePool.Acquire<OpenUIFormDependencyAssetEventArgs>();
            e.SerialId = serialId;
            e.UIFormAssetName = uIFormAssetName;
            e.UIGroupName = uIGroupName;
            e.FullScreenUIForm = fullScreenUIForm;
            e.DependencyAssetName = dependencyAssetName;
            e.LoadedCount = loadedCount;
            e.TotalCount = totalCount;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            SerialId = 0;
            UIFormAssetName = null!;
            UIGroupName = null!;
            FullScreenUIForm = 0;
            DependencyAssetName = null!;
            LoadedCount = 0;
            TotalCount = 0;
            // Dropping the reference keeps an idle pooled instance from holding the caller's
            // object in memory.
            UserData = null;
        }
    }
}
