namespace Nimbo.Engine
{
    /// <summary>
    /// Type tags of the frame loop's phases, in the order they run each frame. Subsystems append their own
    /// update functions to a phase with <see cref="PlayerLoop.Append"/>.
    /// </summary>
    public static class PlayerLoopPhase
    {
        /// <summary>Frame time advances, the low-memory signal is polled.</summary>
        public sealed class Initialization { private Initialization() { } }

        /// <summary>Before any component update; empty by default.</summary>
        public sealed class EarlyUpdate { private EarlyUpdate() { } }

        /// <summary>First-frame hooks, component updates, resumed routines (wait a frame, seconds, until), then work posted to the main thread.</summary>
        public sealed class Update { private Update() { } }

        /// <summary>Component late updates.</summary>
        public sealed class LateUpdate { private LateUpdate() { } }

        /// <summary>Drawing; the window runner has the frame open for drawing during the whole loop.</summary>
        public sealed class Render { private Render() { } }

        /// <summary>End-of-frame routines and hooks, then pending destructions, then a pending scene load.</summary>
        public sealed class EndOfFrame { private EndOfFrame() { } }
    }
}
