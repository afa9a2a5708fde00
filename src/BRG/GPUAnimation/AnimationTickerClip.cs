using System;
using System.Runtime.InteropServices;

namespace Runtime.Optimize.GPUAnimation
{
    /// <summary>
    /// One baked clip: its rows in the bake texture and its timing. 24 bytes; the same bytes live in the asset, in
    /// unmanaged clip tables and behind raw addresses that jobs read, so the layout must not change.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct AnimationTickerClip
    {
        /// <summary>First texture row of the clip.</summary>
        public int frameBegin;

        /// <summary>Rows (frames) of the clip, at least 1.</summary>
        public int frameCount;

        /// <summary>The clip repeats.</summary>
        public bool loop;

        /// <summary>A non-looping clip holds its last frame instead of returning to idle.</summary>
        public bool one;

        /// <summary>Clip length in seconds.</summary>
        public float length;

        public float frameRate;

        /// <summary>1 / <see cref="frameCount"/>.</summary>
        public float frameInterpolationScale;

        /// <summary>A clip starting at row <paramref name="startFrame"/>; the name is only for the bake and is not kept.</summary>
        public AnimationTickerClip(string name, int startFrame, float frameRate, float length, bool loop, bool one)
        {
            _ = name;
            frameBegin = startFrame;
            this.frameRate = frameRate;
            this.length = length;
            this.loop = loop;
            this.one = one;
            frameCount = Math.Max(1, (int)(frameRate * length + 0.00001f));
            frameInterpolationScale = 1f / frameCount;
        }

        public readonly float FrameTime => 1f / frameRate;

        public readonly float FrameToTimeScale => length / frameCount;

        public readonly float TimeToFrameScale => frameCount / length;

        /// <summary>The texture row and the fraction past it at <paramref name="timeInSeconds"/>.</summary>
        public readonly (int Row, float Fraction) TimeToFrame(float timeInSeconds)
        {
            double f = (double)timeInSeconds * frameRate;
            double whole = Math.Floor(f + 0.00001);
            return (frameBegin + (int)whole, (float)(f - whole));
        }

        public readonly float FrameToTime(int frameIndex) => frameIndex / frameRate;

        public readonly float GetNormalizedFrameProgress(int currentFrame) => frameCount <= 0 ? 0f : (float)currentFrame / frameCount;

        public readonly void GetInterpolationData(float normalizedTime, out int currentFrame, out float t)
        {
            float f = frameCount * normalizedTime;
            currentFrame = (int)MathF.Floor(f);
            t = f - currentFrame;
        }
    }
}
