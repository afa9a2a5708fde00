using System;
using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Maths
{
    public sealed class MathHelpersTests : EngineTest
    {
        private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
            Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

        private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

        [Theory]
        [InlineData(1f, 0f, 0f)]
        [InlineData(0f, 0f, -1f)]
        [InlineData(0.3f, -0.4f, 2f)]
        public void Look_rotation_turns_forward_onto_the_direction_and_keeps_up_upwards(float x, float y, float z)
        {
            Vector3 dir = Vector3.Normalize(new Vector3(x, y, z));
            foreach (Quaternion q in new[] { MathHelpers.LookRotation(dir, Vector3.UnitY), MathHelpers.LookRotationSafe(dir, Vector3.UnitY) })
            {
                // Local Z must land on the direction. The two checks after it keep Y pointing
                // upwards and X level, which rules out any roll.
                Near(dir, Vector3.Transform(Vector3.UnitZ, q));
                Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0f);
                Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, q).Y, 5);
            }
        }

        /// <summary>
        /// The rows are a zero forward, a forward parallel to up, a zero up and a NaN component.
        /// None of them defines a rotation, so the identity is expected.
        /// </summary>
        [Theory]
        [InlineData(0f, 0f, 0f, 0f, 1f, 0f)]
        [InlineData(0f, 2f, 0f, 0f, 1f, 0f)]
        [InlineData(1f, 0f, 0f, 0f, 0f, 0f)]
        [InlineData(float.NaN, 0f, 1f, 0f, 1f, 0f)]
        public void Safe_look_rotation_is_identity_for_degenerate_input(float fx, float fy, float fz, float ux, float uy, float uz) =>
            Assert.Equal(Quaternion.Identity, MathHelpers.LookRotationSafe(new Vector3(fx, fy, fz), new Vector3(ux, uy, uz)));

        [Fact]
        public void From_columns_rebuilds_the_matrix_columns()
        {
            Quaternion q = Quaternion.Normalize(new Quaternion(0.2f, -0.5f, 0.1f, 0.8f));
            // The images of the three unit axes are the columns of the rotation matrix, so they
            // must lead back to the same rotation.
            Quaternion back = MathHelpers.FromColumns(Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q));
            // The absolute value is needed because q and -q describe the same rotation, with dot
            // products of 1 and -1.
            Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
        }

        [Theory]
        [InlineData(0f, 0f)]
        [InlineData(0.5f, 15f)]
        [InlineData(1f, 30f)]
        [InlineData(2f, 60f)]
        [InlineData(-1f, -30f)]
        public void Slerp_is_not_clamped(float t, float degrees)
        {
            // The factor scales the 30 degrees even outside 0 to 1: 2 gives 60 and -1 gives -30.
            Quaternion q = MathHelpers.SlerpUnclamped(Quaternion.Identity, Yaw(30f), t);
            Assert.True(MathF.Abs(Quaternion.Dot(q, Yaw(degrees))) > 0.99999f, q.ToString());
        }

        [Fact]
        public void Slerp_takes_the_shorter_arc()
        {
            // Negating keeps the rotation but makes the dot product with the identity negative.
            // Without a sign flip, halfway would follow the 320 degree arc to -160 instead of
            // stopping at 20.
            Quaternion far = Quaternion.Negate(Yaw(40f));
            Quaternion q = MathHelpers.SlerpUnclamped(Quaternion.Identity, far, 0.5f);
            Assert.True(MathF.Abs(Quaternion.Dot(q, Yaw(20f))) > 0.99999f);
        }

        [Theory]
        [InlineData(30f, 0f, 0f)]
        [InlineData(0f, 45f, 0f)]
        [InlineData(10f, 20f, 30f)]
        [InlineData(-80f, 200f, 95f)]
        public void Euler_radians_and_degrees_agree_and_round_trip(float x, float y, float z)
        {
            var degrees = new Vector3(x, y, z);
            Quaternion fromDegrees = EulerAngles.ToQuaternion(degrees);
            Quaternion fromRadians = EulerAngles.FromRadians(degrees * (MathF.PI / 180f));
            Assert.True(MathF.Abs(Quaternion.Dot(fromDegrees, fromRadians)) > 0.99999f);
            // Compares rotations and not angles, since different Euler triples can describe the
            // same rotation.
            Quaternion again = EulerAngles.ToQuaternion(EulerAngles.RoundTrip(degrees));
            Assert.True(MathF.Abs(Quaternion.Dot(fromDegrees, again)) > 0.9999f);
        }

        [Fact]
        public void Xorshift_steps_as_documented()
        {
            // Shifts of 13, 17 and 5 by hand: 1 becomes 8193, the right shift adds nothing, and
            // 8193 ^ 262176 = 270369.
            Assert.Equal(270369u, XorShift32.Step(1u));
            // Zero is a fixed point of xorshift and would repeat forever, so neither a zero seed
            // nor a default struct may yield it.
            Assert.NotEqual(0u, XorShift32.Seed(0u));
            var zero = default(XorShift32);
            Assert.NotEqual(0u, zero.NextUInt());

            var a = new XorShift32(7);
            var b = new XorShift32(7);
            for (int i = 0; i < 1000; i++)
            {
                uint next = a.state;
                Assert.Equal(XorShift32.Step(next) >> 9, b.NextUInt() >> 9);
                float f = a.NextFloat();
                // NextFloat takes one step and divides the upper 23 bits by 2^23. From state 1 the
                // step gives 270369, then 270369 >> 9 = 528 and a result of about 0.000063.
                Assert.Equal((b.state >> 9) / 8388608f, f);
                Assert.InRange(f, 0f, 0.99999994f);
                int n = a.NextInt(-3, 4);
                // The upper bound is exclusive, so 4 must not appear.
                Assert.InRange(n, -3, 3);
                // NextInt has moved a on, so b is copied from it to start the next pass from the
                // same state.
                b = a;
            }
            Assert.Equal(5, a.NextInt(5, 5));
        }

        [Fact]
        public void Engine_random_repeats_from_a_seed_and_keeps_to_its_ranges()
        {
            EngineRandom.InitState(42);
            int[] first = new int[64];
            for (int i = 0; i < first.Length; i++) first[i] = EngineRandom.Range(0, 10);
            EngineRandom.InitState(42);
            for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], EngineRandom.Range(0, 10));
            Assert.All(first, v => Assert.InRange(v, 0, 9));
            // Shows that the largest allowed value is reached. The fixed seed makes this
            // repeatable.
            Assert.Contains(9, first);
            for (int i = 0; i < 200; i++) Assert.InRange(EngineRandom.Range(-8f, 8f), -8f, 8f);
            Assert.Equal(3, EngineRandom.Range(3, 3));
        }

        [Fact]
        public void Skeletal_stand_in_records_plays_and_logs_once()
        {
            // The notice is logged once per process, so it has to be re-armed here. The second
            // body below must not log it again.
            SkeletalBody2D.ResetForTests();
            var body = new SkeletalBody2D(3);
            _ = new SkeletalBody2D(1);
            body.Play(0, 2, false);
            body.Play(1, 0, true);
            Assert.Equal(new[] { new SkeletalPlay(0, 2, false), new SkeletalPlay(1, 0, true) }, body.Calls);
            Assert.Equal(2, body.CurrentAnimation(0));
            Assert.Equal(-1, body.CurrentAnimation(5));
            // With a count of 3, animation 2 was accepted above and 3 is the first one out of
            // range.
            Assert.Throws<ArgumentOutOfRangeException>(() => body.Play(0, 3, true));
            Assert.Single(Log.Entries, e => e.Message.Contains("stand-in"));
        }

        [Fact]
        public void Camera_matrices_put_points_in_front_at_positive_clip_w()
        {
            Camera camera = new SceneObject("Eye").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 10f, -20f);
            // From (0, 10, -20) this looks straight at the origin, which is therefore about 22.4
            // units ahead and within the far plane of 300.
            camera.Transform.Rotation = MathHelpers.LookRotation(new Vector3(0f, -10f, 20f));
            camera.FieldOfView = 50f;
            camera.FarClipPlane = 300f;
            camera.UpdateMatrices(2f);
            Assert.Equal(2f, camera.Aspect);
            Near(Vector3.Normalize(new Vector3(0f, -10f, 20f)), camera.Transform.Forward);
            // View comes before projection, as Vector4.Transform treats the vector as a row.
            Vector4 ahead = Vector4.Transform(new Vector4(0f, 0f, 0f, 1f), camera.WorldToCameraMatrix * camera.ProjectionMatrix);
            // The camera position minus the view direction, so as far behind the camera as the
            // origin is in front.
            Vector4 behind = Vector4.Transform(new Vector4(0f, 20f, -40f, 1f), camera.ViewProjectionMatrix);
            Assert.True(ahead.W > 0f);
            Assert.True(behind.W < 0f);
            Assert.InRange(ahead.Z / ahead.W, 0f, 1f);
        }
    }
}
