/*
 * Reports progress while a UI form's dependency assets load, one event per loaded dependency.
 * Create copies the payload of the UI module's event of the same name into an instance from
 * ReferencePool, so subscribers get an object separate from the module's. Clear empties it again
 * for reuse.
 */
using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A dependency asset of a UI form's asset loaded. Fired through the event component by the UI component; pooled.</summary>
    public sealed class OpenUIFormDependencyAssetEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public OpenUIFormDependencyAssetEventArgs()
        {
            Clear();
        }

        /// <summary>
        /// Shared by all instances through the static field, so a subscriber can register with
        /// EventId without having an event at hand.
        /// </summary>
        public override int Id => EventId;

        public int SerialId { get; private set; }

        public string UIFormAssetName { get; private set; } = null!;

        public string UIGroupName { get; private set; } = null!;

        public int FullScreenUIForm { get; private set; }

        public string DependencyAssetName { get; private set; } = null!;

        /// <summary>
        /// Read together with TotalCount: 2 of 5 gives a progress of 0.4. Both are 0 in a cleared
        /// instance, so test the total before dividing.
        /// </summary>
        public int LoadedCount { get; private set; }

        public int TotalCount { get; private set; }

        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the UI module's event.</summary>
        public static OpenUIFormDependencyAssetEventArgs Create(GameFramework.UI.OpenUIFormDependencyAssetEventArgs e)
        {
            // Values are copied one by one, so a new property must be added here and in Clear, or
            // a reused instance would show an old value.
            OpenUIFormDependencyAssetEventArgs args = ReferencePool.Acquire<OpenUIFormDependencyAssetEventArgs>();
            args.SerialId = e.SerialId;
            args.UIFormAssetName = e.UIFormAssetName;
            args.UIGroupName = e.UIGroupName;
            args.FullScreenUIForm = e.FullScreenUIForm;
            args.DependencyAssetName = e.DependencyAssetName;
            args.LoadedCount = e.LoadedCount;
            args.TotalCount = e.TotalCount;
            args.UserData = e.UserData;
            return args;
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
            UserData = null;
        }
    }
}
