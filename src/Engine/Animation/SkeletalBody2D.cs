using System;
using System.Collections.Generic;

namespace Nimbo.Engine.Animation
{
    /// <summary>One <see cref="SkeletalBody2D.Play"/> request as the body recorded it.</summary>
    public readonly record struct SkeletalPlay(int TrackIndex, int AnimationIndex, bool Loop);

    /// <summary>
    /// Stand-in for a 2D skeletal-animation body: it knows how many animations its skeleton has and takes requests
    /// to play one on a track, which it records (newest last) instead of drawing anything. The first body made logs
    /// once that it is a stand-in.
    /// </summary>
    public sealed class SkeletalBody2D
    {
        private static int s_Logged;
        private readonly List<SkeletalPlay> m_Calls = new List<SkeletalPlay>();

        /// <summary>A body whose skeleton has <paramref name="animationCount"/> animations.</summary>
        public SkeletalBody2D(int animationCount)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(animationCount);
            AnimationCount = animationCount;
            if (System.Threading.Interlocked.Exchange(ref s_Logged, 1) == 0)
                EngineLog.Info("SkeletalBody2D: 2D skeletal animation is a stand-in here; play requests are recorded, nothing is drawn.");
        }

        /// <summary>The number of animations of the body's skeleton.</summary>
        public int AnimationCount { get; }

        /// <summary>The play requests so far, oldest first.</summary>
        public IReadOnlyList<SkeletalPlay> Calls => m_Calls;

        /// <summary>The animation each track plays now, or -1 for a track never played.</summary>
        public int CurrentAnimation(int trackIndex)
        {
            for (int i = m_Calls.Count - 1; i >= 0; i--)
            {
                if (m_Calls[i].TrackIndex == trackIndex) return m_Calls[i].AnimationIndex;
            }
            return -1;
        }

        /// <summary>Plays animation <paramref name="animationIndex"/> on <paramref name="trackIndex"/>, replacing what the track played.</summary>
        public void Play(int trackIndex, int animationIndex, bool loop)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
            if ((uint)animationIndex >= (uint)AnimationCount)
                ThrowHelper.ThrowArgumentOutOfRange(nameof(animationIndex), animationIndex, ThrowHelper.NoSuchSkeletonAnimation);
            m_Calls.Add(new SkeletalPlay(trackIndex, animationIndex, loop));
        }

        internal static void ResetForTests() => s_Logged = 0;
    }
}
