/*
 * Checks the rules of motion nodes as they are authored and as they are played. On the authoring
 * side these are type categories, life range clamping, resets on a type change, and defaults with
 * their attributes. On the playing side, BakeWindow turns a normalised life range into seconds of
 * a clip, and TryClipSegment cuts a frame's time step to such a window. The tests need no battle
 * world and share no state.
 */
using System;
using System.Numerics;
using System.Reflection;
using FECS.Game;
using HotFix.Game;

namespace Main.Tests.Battle
{
    public sealed class BattleWorldMotionTests
    {
        // Type, category, naturally 3D, ends by arrival, offers easing.
        [Theory]
        [InlineData(0, MotionNodeCategory.Position, true, false, true)]
        [InlineData(1, MotionNodeCategory.Velocity, true, false, false)]
        [InlineData(2, MotionNodeCategory.Velocity, true, false, true)]
        [InlineData(3, MotionNodeCategory.Velocity, false, false, false)]
        [InlineData(4, MotionNodeCategory.Velocity, false, false, true)]
        [InlineData(5, MotionNodeCategory.Position, true, false, true)]
        [InlineData(6, MotionNodeCategory.Position, true, false, true)]
        [InlineData(7, MotionNodeCategory.Position, false, false, true)]
        [InlineData(8, MotionNodeCategory.Position, false, false, true)]
        [InlineData(9, MotionNodeCategory.Position, false, false, true)]
        [InlineData(10, MotionNodeCategory.Position, false, false, true)]
        [InlineData(11, MotionNodeCategory.Position, false, false, true)]
        [InlineData(12, MotionNodeCategory.Height, true, false, true)]
        [InlineData(13, MotionNodeCategory.Height, true, false, true)]
        [InlineData(14, MotionNodeCategory.Height, true, false, true)]
        [InlineData(15, MotionNodeCategory.Height, true, false, true)]
        [InlineData(16, MotionNodeCategory.Position, true, true, true)]
        [InlineData(17, MotionNodeCategory.Position, true, true, false)]
        [InlineData(18, MotionNodeCategory.Modifier, false, false, true)]
        [InlineData(-1, MotionNodeCategory.Modifier, false, false, true)]
        public void Node_types_have_their_category_and_predicates(int value, MotionNodeCategory category, bool natural3D, bool arrival, bool easing)
        {
            // The value is cast from a number, so the rows pin the numeric values as well as the
            // answers. Only 16 and 17 end by arrival, and -1 gets the same answers as 18.
            var type = (MotionNodeType)value;
            var node = new MotionNode { type = type };
            Assert.Equal(category, MotionNode.GetCategory(type));
            Assert.Equal(natural3D, node.IsNaturally3D());
            Assert.Equal(arrival, MotionNode.IsArrivalTerminated(type));
            Assert.Equal(easing, node.SupportsEasing());
        }

        /// <summary>
        /// Both ends are clamped to 0 and 1 first, so (-0.5, 0.4) becomes (0, 0.4). A reversed
        /// range, or one as narrow as 0.3 to 0.30005, counts as empty and becomes (0, 1).
        /// </summary>
        [Theory]
        [InlineData(0.5f, 0.5f, 0f, 1f)]
        [InlineData(0.7f, 0.2f, 0f, 1f)]
        [InlineData(0.3f, 0.30005f, 0f, 1f)]
        [InlineData(-1f, 2f, 0f, 1f)]
        [InlineData(0.2f, 0.5f, 0.2f, 0.5f)]
        [InlineData(-0.5f, 0.4f, 0f, 0.4f)]
        public void Life_ranges_are_clamped_and_empty_ones_become_the_whole_clip(float x, float y, float ex, float ey)
        {
            var node = new MotionNode { lifeRange = new Vector2(x, y) };
            node.ClampLifeRange();
            Assert.Equal(new Vector2(ex, ey), node.lifeRange);
        }

        /// <summary>
        /// Clamped ends are multiplied by the duration: 0 to 0.5 of 4 seconds gives 0 to 2 with the
        /// flag set. A NaN end counts as 1, so 0.5 to NaN of 2 seconds gives 1 to 2. Ranges that
        /// are full, reversed or empty after clamping, as 1.5 to 2 is, give the whole clip with the
        /// flag at 0. A duration of zero or less gives all zeros.
        /// </summary>
        [Theory]
        [InlineData(0.2f, 0.5f, 1f, 0.2f, 0.5f, 1)]
        [InlineData(0f, 1f, 2f, 0f, 2f, 0)]
        [InlineData(0.5f, 0.4f, 1f, 0f, 1f, 0)]
        [InlineData(0.2f, 0.5f, 0f, 0f, 0f, 0)]
        [InlineData(0f, 0.5f, -1f, 0f, 0f, 0)]
        [InlineData(0.5f, float.NaN, 2f, 1f, 2f, 1)]
        [InlineData(1.5f, 2f, 1f, 0f, 1f, 0)]
        [InlineData(0f, 0.5f, 4f, 0f, 2f, 1)]
        public void Life_windows_bake_into_clip_seconds(float start, float end, float duration, float startSec, float endSec, byte windowed)
        {
            MotionNodeLife.BakeWindow(start, end, duration, out float s, out float e, out byte w);
            Assert.Equal((startSec, endSec, windowed), (s, e, w));
        }

        /// <summary>
        /// The step runs from start to start plus dt. From 0.45 to 0.55 against a window of 0.2 to
        /// 0.5, 0.05 seconds remain, beginning 0.25 into the window. Without an overlap both are
        /// zero, but the window's length is still returned.
        /// </summary>
        [Theory]
        [InlineData(0.1f, 0.2f, 0.2f, 0.5f, true, 0.1f, 0f, 0.3f)]
        [InlineData(0.6f, 0.1f, 0.2f, 0.5f, false, 0f, 0f, 0.3f)]
        [InlineData(0.45f, 0.1f, 0.2f, 0.5f, true, 0.05f, 0.25f, 0.3f)]
        [InlineData(0.3f, 0.1f, 0.2f, 0.5f, true, 0.1f, 0.1f, 0.3f)]
        [InlineData(0.1f, 0.1f, 0.2f, 0.2f, false, 0f, 0f, 0.00001f)]
        public void Frame_segments_clip_to_life_windows(float start, float dt, float lifeStart, float lifeEnd, bool overlaps, float clipped, float local, float duration)
        {
            bool result = MotionNodeLife.TryClipSegment(start, dt, lifeStart, lifeEnd, out float c, out float l, out float d);
            Assert.Equal(overlaps, result);
            Assert.Equal(clipped, c, 5);
            Assert.Equal(local, l, 5);
            // An empty window reports 0.00001 instead of zero, which keeps a division by the
            // duration finite; five places are just enough to tell the two apart.
            Assert.Equal(duration, d, 5);
        }

        [Theory]
        [InlineData(MotionNodeType.Linear, YAxisMapping.None, false, EaseType.easeInQuad, 0.5f)]
        [InlineData(MotionNodeType.Circle, YAxisMapping.XToY, true, EaseType.easeInQuad, 0.5f)]
        [InlineData(MotionNodeType.ConstantVelocity, YAxisMapping.None, false, EaseType.Linear, 0f)]
        [InlineData(MotionNodeType.PolarVelocity, YAxisMapping.XToY, true, EaseType.Linear, 0f)]
        [InlineData(MotionNodeType.SeekSteer, YAxisMapping.None, false, EaseType.Linear, 0f)]
        public void Changing_the_type_resets_what_it_cannot_use(MotionNodeType type, YAxisMapping mapping, bool suppress, EaseType ease, float easeMin)
        {
            // Every resettable field starts at a value other than its reset value, so each row
            // shows what a type keeps. Linear keeps only the easing, PolarVelocity only the axis
            // settings, and Circle keeps both.
            var node = new MotionNode
            {
                type = type, yAxisMapping = YAxisMapping.XToY, suppressX = true, suppressZ = true,
                easingType = EaseType.easeInQuad, easingMin = 0.5f, lifeRange = new Vector2(0.6f, 0.6f),
            };
            node.OnTypeChanged();
            Assert.Equal((mapping, suppress, suppress, ease, easeMin), (node.yAxisMapping, node.suppressX, node.suppressZ, node.easingType, node.easingMin));
            // The life range began empty at (0.6, 0.6), so a type change also repairs it to the
            // whole clip, whatever the type.
            Assert.Equal(new Vector2(0, 1), node.lifeRange);
        }

        [Fact]
        public void Authoring_defaults_ranges_and_tooltips_are_kept()
        {
            var node = new MotionNode();
            Assert.True(node.enabled);
            Assert.Equal(new Vector2(0, 1), node.lifeRange);
            Assert.Equal(2.4f, node.param_Steer_ArriveRadius);
            Assert.Equal(new Vector2(0, 8), node.param_Steer_NoiseAmp);
            Assert.Equal(3, node.param_Bounce_Count);
            Assert.Equal(0.6f, node.param_Bounce_Damping);
            FieldInfo slope = typeof(MotionNode).GetField(nameof(MotionNode.param_Circle_AngularSlope))!;
            RangeAttribute range = slope.GetCustomAttribute<RangeAttribute>()!;
            Assert.Equal((-5f, 5f), (range.Min, range.Max));
            Assert.EndsWith("范围 -1~1", slope.GetCustomAttribute<TooltipAttribute>()!.Tooltip);
            Assert.Equal((-1440f, 1440f), Range(nameof(MotionNode.param_Circle_AngularSpeed)));
            Assert.Equal((0.1f, 0.9f), Range(nameof(MotionNode.param_Bounce_Damping)));
            // Adding or removing a tooltip on a public field of the node means changing this
            // count.
            Assert.Equal(24, CountTooltips());
        }

        [Fact]
        public void Emitter_rotation_applies_only_when_asked()
        {
            var delta = new Vector3(1, 2, 3);
            // A NaN component would spread into any rotated result, so getting the delta back
            // exactly shows that the quaternion is not used when the flag is false.
            var odd = new Quaternion(float.NaN, 5, 6, 7);
            Assert.Equal(delta, MotionRotationUtility.ApplyEmitterRotation(delta, odd, false));
            Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            Vector3 rotated = MotionRotationUtility.ApplyEmitterRotation(new Vector3(1, 0, 0), turn, true);
            Assert.Equal(0f, rotated.X, 5);
            Assert.Equal(-1f, rotated.Z, 5);
            Vector3 expected = Vector3.Transform(delta, turn);
            // RotatePoint is held to the library's own Transform, within five decimal places, so
            // both must turn in the same direction.
            Vector3 point = MotionRotationUtility.RotatePoint(delta, turn);
            Assert.Equal(expected.X, point.X, 5);
            Assert.Equal(expected.Y, point.Y, 5);
            Assert.Equal(expected.Z, point.Z, 5);
        }

        [Fact]
        public void Normalized_time_is_zero_without_a_duration()
        {
            var runtime = new MotionRuntime { time = 1.5f };
            Assert.Equal(0.5f, runtime.NormalizedTime(3));
            // A plain division of 1.5 by zero would give infinity, so the zero duration has to be
            // handled on its own.
            Assert.Equal(0f, runtime.NormalizedTime(0));
        }

        /// <summary>
        /// Looks up a public field by name and returns its limits. A field without the attribute
        /// ends in a null reference exception, which fails the test.
        /// </summary>
        private static (float, float) Range(string field)
        {
            RangeAttribute range = typeof(MotionNode).GetField(field)!.GetCustomAttribute<RangeAttribute>()!;
            return (range.Min, range.Max);
        }

        private static int CountTooltips()
        {
            int n = 0;
            // GetFields without flags returns public fields only, so a tooltip on a private field
            // is not counted.
            foreach (FieldInfo field in typeof(MotionNode).GetFields()) if (field.GetCustomAttribute<TooltipAttribute>() != null) n++;
            return n;
        }
    }
}
