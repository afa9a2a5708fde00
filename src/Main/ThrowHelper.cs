using System;
using System.Diagnostics.CodeAnalysis;
using FECS.Game;
using Runtime.Optimize.GPUAnimation;

namespace Main
{
    /// <summary>
    /// The fixed texts of the library (battle systems and components, time utilities, timeline runtime, movement code) and the methods
    /// that throw them. A failed check calls one of these, which never returns, so the common path stays small. The
    /// timeline and movement texts have their own partial files.
    /// </summary>
    internal static partial class ThrowHelper
    {
        internal const string NoAnimatedUnitFamily = "SetBatchIndex needs the animated-unit family (BRG_Anim_Render): create it first.";
        internal const string NoCullingCamera = "CameraCullingSystem has no camera: set GameWorld.Camera before the world starts.";
        internal const string TimeStampOutOfRange = "The time stamp is outside the date-time range.";
        internal const string TimeOutOfRange = "The time is outside the date-time range in UTC.";

        [DoesNotReturn]
        internal static void ThrowNoAliveEnemyAt(int index, int count) =>
            throw new ArgumentOutOfRangeException(nameof(index), index, "The alive enemies are " + count + "; there is no position " + index + ".");

        [DoesNotReturn]
        internal static void ThrowNoClip(AnimIndex index, int clipCount) =>
            throw new ArgumentOutOfRangeException(nameof(index), index, "The unit's model has " + clipCount + " clips; there is no clip " + (int)index + ".");

        [DoesNotReturn]
        internal static void ThrowTimeStampOutOfRange(long timeStamp) =>
            throw new ArgumentOutOfRangeException(nameof(timeStamp), timeStamp, TimeStampOutOfRange);

        [DoesNotReturn]
        internal static void ThrowTimeOutOfRange(DateTime time) =>
            throw new ArgumentOutOfRangeException(nameof(time), time, TimeOutOfRange);

        [DoesNotReturn]
        internal static void ThrowNoParameterLayout(MotionNodeType type) =>
            throw new NotSupportedException("The motion-config builder has no parameter layout for " + type + ".");
    }
}
