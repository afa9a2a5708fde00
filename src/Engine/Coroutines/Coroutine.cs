using System.Collections;

namespace Nimbo.Engine
{
    /// <summary>
    /// A running resumable routine, as returned by <see cref="Component.StartCoroutine"/>. Yield it from another
    /// routine to wait until it has finished.
    /// </summary>
    public sealed class Coroutine
    {
        internal Coroutine(Component owner, IEnumerator routine)
        {
            Owner = owner;
            Routine = routine;
        }

        /// <summary>The component the routine runs on.</summary>
        public Component Owner { get; }

        /// <summary>True once the routine has ended, failed or been stopped.</summary>
        public bool IsDone { get; private set; }

        internal IEnumerator Routine { get; }

        internal object? Waiting { get; set; }

        internal double Deadline { get; set; }

        internal int YieldFrame { get; set; }

        internal long YieldStep { get; set; }

        internal void Stop() => IsDone = true;
    }
}
