using System;
using System.Diagnostics.CodeAnalysis;
using FECS.Game;

namespace Main
{
    /// <summary>
    /// The fixed texts of the library (battle systems and components, timeline runtime, movement code) and the methods
    /// that throw them. A failed check calls one of these, which never returns, so the common path stays small. The
    /// timeline and movement texts have their own partial files.
    /// </summary>
    internal static partial class ThrowHelper
    {
        internal const string NoAnimatedUnitFamily = "SetBatchIndex needs the animated-unit family (BRG_Anim_Render): create it first.";
        internal const string NoCullingCamera = "CameraCullingSystem has no camera: set GameWorld.Camera before the world starts.";

        [DoesNotReturn]
        internal static void ThrowNoParameterLayout(MotionNodeType type) =>
            throw new NotSupportedException("The motion-config builder has no parameter layout for " + type + ".");
    }
}
