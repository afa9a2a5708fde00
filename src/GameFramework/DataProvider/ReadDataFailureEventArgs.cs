/*
 * Carries the asset name and the error text of a failed load or read to event handlers. Instances
 * come from the reference pool through Create and are valid only until the sender releases them.
 */
namespace GameFramework
{
    /// <summary>A data asset could not be loaded or read. Pooled.</summary>
    public sealed class ReadDataFailureEventArgs : GameFrameworkEventArgs
    {
        public ReadDataFailureEventArgs()
        {
            // Gives a newly built instance the same blank state as a cleared one.
            Clear();
        }

        public string DataAssetName { get; private set; } = null!;

        public string ErrorMessage { get; private set; } = null!;

        public object? UserData { get; private set; }

        public static ReadDataFailureEventArgs Create(string dataAssetName, string errorMessage, object? userData)
        {
            // All properties are overwritten, as the instance may be a reused one.
            ReadDataFailureEventArgs e = ReferencePool.Acquire<ReadDataFailureEventArgs>();
            e.DataAssetName = dataAssetName;
            e.ErrorMessage = errorMessage;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            DataAssetName = null!;
            ErrorMessage = null!;
            UserData = null;
        }
    }
}
