using System;

namespace Nimbo.Engine
{
    /// <summary>
    /// The yield instructions of resumable routines. Besides these, a routine may yield <c>null</c> (resume next
    /// frame, after the component updates) or a <see cref="Coroutine"/> (resume once it has finished).
    /// Any other yielded value is treated like <c>null</c>.
    /// </summary>
    public static class Wait
    {
        /// <summary>Resume at the end of the current frame, after late update and drawing.</summary>
        public static YieldInstruction EndOfFrame { get; } = new EndOfFrameWait();

        /// <summary>Resume in the first frame, after this one, in which <paramref name="seconds"/> of scaled game time have passed.</summary>
        public static YieldInstruction Seconds(float seconds) => new SecondsWait(Check(seconds), realtime: false);

        /// <summary>Like <see cref="Seconds"/> but counts unscaled time: a time scale of 0 does not hold it back.</summary>
        public static YieldInstruction RealSeconds(float seconds) => new SecondsWait(Check(seconds), realtime: true);

        /// <summary>Resume in the first frame, after this one, in which <paramref name="condition"/> returns true (checked once per frame).</summary>
        public static YieldInstruction Until(Func<bool> condition) => new UntilWait(condition ?? throw new ArgumentNullException(nameof(condition)));

        private static float Check(float seconds)
        {
            if (!(seconds >= 0f) || float.IsInfinity(seconds)) ThrowHelper.ThrowArgumentOutOfRange(nameof(seconds), seconds, ThrowHelper.SecondsNotFinite);
            return seconds;
        }

        internal sealed class EndOfFrameWait : YieldInstruction
        {
        }

        internal sealed class SecondsWait : YieldInstruction
        {
            internal SecondsWait(float seconds, bool realtime)
            {
                Duration = seconds;
                Realtime = realtime;
            }

            internal float Duration { get; }

            internal bool Realtime { get; }
        }

        internal sealed class UntilWait : YieldInstruction
        {
            internal UntilWait(Func<bool> condition) => Condition = condition;

            internal Func<bool> Condition { get; }
        }
    }
}
