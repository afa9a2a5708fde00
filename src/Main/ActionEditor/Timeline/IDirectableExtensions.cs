using System;
using System.Reflection;

namespace Qor.ActionEditor
{
    /// <summary>Floating-point views of timeline times for presentation and authoring; the fixed-point times stay the truth.</summary>
    public static class IDirectableExtensions
    {
        // Loop boundaries closer than this are treated as hit, so a sub-clip that ends on the clip's end does not
        // report a sliver of a loop.
        private const float LoopSnap = 0.01f;

        /// <summary>End minus start, each converted to float.</summary>
        public static float GetLength(this DirectableAsset directable) => (float)directable.EndTimeF - (float)directable.StartTimeF;

        /// <summary>The time relative to the start, clamped to 0 and the length.</summary>
        public static float ToLocalTime(this DirectableAsset directable, float time)
        {
            float t = time - (float)directable.StartTimeF;
            if (t < 0f) return 0f;
            float length = directable.GetLength();
            return t > length ? length : t;
        }

        /// <summary>The time relative to the start, unclamped.</summary>
        public static float ToLocalTimeUnclamped(this DirectableAsset directable, float time) => time - (float)directable.StartTimeF;

        /// <summary>Clips never cross-blend.</summary>
        public static bool CanCrossBlend(this ActionClip clip, ActionClip other) => false;

        /// <summary>Whether the clip type has its own writable "BlendInF".</summary>
        public static bool CanBlendIn(this ActionClip clip) => HasOwnWritable(clip, "BlendInF", typeof(DirectableAsset));

        /// <summary>Whether the clip type has its own writable "BlendOutF".</summary>
        public static bool CanBlendOut(this ActionClip clip) => HasOwnWritable(clip, "BlendOutF", typeof(DirectableAsset));

        /// <summary>Whether the clip type overrides the length with a writable one.</summary>
        public static bool CanScale(this ActionClip clip) => HasOwnWritable(clip, "LengthF", typeof(ActionClip));

        /// <summary>The local time of the last loop start of the sub-clip before the container's end.</summary>
        public static float GetPreviousLoopLocalTime(this ISubClipContainable clip)
        {
            float length = ContainerLength(clip);
            float loop = clip.SubClipLength / clip.SubClipSpeed;
            if (length <= loop) return length;
            float m = (length - clip.SubClipOffset) % loop;
            return length - (MathF.Abs(m) < LoopSnap ? loop : m);
        }

        /// <summary>The local time of the next loop end of the sub-clip after the container's end.</summary>
        public static float GetNextLoopLocalTime(this ISubClipContainable clip)
        {
            float length = ContainerLength(clip);
            float loop = clip.SubClipLength / clip.SubClipSpeed;
            float m = (length - clip.SubClipOffset) % loop;
            return length + (MathF.Abs(m) < LoopSnap || MathF.Abs(loop - m) < LoopSnap ? loop : loop - m);
        }

        private static float ContainerLength(ISubClipContainable clip) => clip is DirectableAsset directable ? directable.GetLength() : 0f;

        private static bool HasOwnWritable(ActionClip clip, string name, Type baseDeclarer)
        {
            PropertyInfo? property = clip.GetType().GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            return property != null && property.CanWrite && property.DeclaringType != baseDeclarer;
        }
    }
}
