/*
 * Checks the data path from a unit to its slot in the instance buffer: choosing a batch, packing
 * its matrices and writing them. BRGBufferView describes windows of slots, and
 * BRGInstanceDataWriter finds a slot's window and then appends properties in call order, so the
 * order of writes decides where each one lands. The matrix tests unpack BRGPackedMatrix to compare
 * it with ordinary matrix arithmetic. The batch tests rely on the renderer families that the base
 * class creates before each test.
 */
using System;
using System.Numerics;
using BRG;
using FECS.Game;
using FsCheck.Xunit;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleDrawingWriterTests : BattleDrawingTest
    {
        /// <summary>
        /// Each row spoils one input, first the buffer, then the stride, then the room per window,
        /// and any one of them must leave the writer at its defaults.
        /// </summary>
        [Theory]
        [InlineData(false, 64, 8)]
        [InlineData(true, 0, 8)]
        [InlineData(true, 64, 0)]
        public void A_view_without_buffer_stride_or_room_makes_no_writer(bool buffer, int stride, int perWindow)
        {
            Vector4* memory = stackalloc Vector4[4];
            var view = new BRGBufferView(buffer ? memory : null, stride, perWindow);
            Assert.False(BRGInstanceDataWriter.TryCreate(view, 3, out BRGInstanceDataWriter writer));
            Assert.True(writer.WindowBuffer == null);
            Assert.Equal((0, 0, 0), (writer.MaxInstancePerWindow, writer.InstanceIndexInWindow, writer.PropertyOffsetInFloat4));
        }

        [Fact]
        public void Slots_land_in_their_window_and_properties_in_their_blocks()
        {
            // The stride counts float4s: 64 slots times 9 blocks is 576 per window. Slot 70
            // therefore falls in the second window, at index 70 - 64 = 6.
            const int perWindow = 64, stride = perWindow * 9;
            var memory = new Vector4[stride * 2];
            fixed (Vector4* buffer = memory)
            {
                var view = new BRGBufferView(buffer, stride, perWindow);
                Assert.True(BRGInstanceDataWriter.TryCreate(view, 70, out BRGInstanceDataWriter writer));
                Assert.True(writer.WindowBuffer == buffer + stride);
                Assert.Equal(6, writer.InstanceIndexInWindow);

                var matrix = new BRGPackedMatrix { Packed0 = new Vector4(1), Packed1 = new Vector4(2), Packed2 = new Vector4(3) };
                writer.WriteNext(ref matrix);
                writer.WriteNext(new Vector4(4));
                writer.WriteNext(new Vector4(5));
                // The offset advances by 3 for the matrix and by 1 for each vector, so the vectors
                // start at blocks 3 and 4.
                Assert.Equal(5, writer.PropertyOffsetInFloat4);
                for (int k = 0; k < 3; k++) Assert.Equal(new Vector4(k + 1), memory[view.IndexOf(70, 0, 3, k)]);
                Assert.Equal(new Vector4(4), memory[view.IndexOf(70, 3, 1)]);
                Assert.Equal(new Vector4(5), memory[view.IndexOf(70, 4, 1)]);
                // Worked out, this is 576 + 4 * 64 + 6 = 838.
                Assert.Equal(stride + 4 * perWindow + 6, view.IndexOf(70, 4, 1));
                // The array starts zeroed and no written value is zero, so a count of five shows
                // that nothing landed outside the expected places.
                int written = 0;
                foreach (Vector4 v in memory) if (v != Vector4.Zero) written++;
                Assert.Equal(5, written);
            }
        }

        [Fact]
        public void Packing_and_unpacking_keep_the_columns()
        {
            var c0 = new Vector3(1, 2, 3);
            var c1 = new Vector3(4, 5, 6);
            var c2 = new Vector3(7, 8, 9);
            var c3 = new Vector3(10, 11, 12);
            // The twelve column values are stored end to end, so Packed0 holds c0 and the first
            // value of c1. Unpacked, each column becomes a row of Matrix4x4, whose vectors
            // multiply from the left; translation is the last row.
            var packed = new BRGPackedMatrix(c0, c1, c2, c3);
            Assert.Equal(new Vector4(1, 2, 3, 4), packed.Packed0);
            Assert.Equal(new Vector4(5, 6, 7, 8), packed.Packed1);
            Assert.Equal(new Vector4(9, 10, 11, 12), packed.Packed2);
            Matrix4x4 m = packed.ToFloat4x4();
            Assert.Equal(new Matrix4x4(1, 2, 3, 0, 4, 5, 6, 0, 7, 8, 9, 0, 10, 11, 12, 1), m);
            Assert.Equal(new Vector3(11, 13, 15), Vector3.Transform(Vector3.UnitX, m));
        }

        [Fact]
        public void A_zero_scale_gives_a_zero_row_instead_of_an_infinity()
        {
            BRGPackedMatrix.CreateTRS(new Vector3(1, 2, 3), Quaternion.Identity, new Vector3(2, 0, 4), out BRGPackedMatrix toWorld, out BRGPackedMatrix toObject);
            Matrix4x4 w = toWorld.ToFloat4x4();
            Assert.Equal(new Vector3(2 + 1, 2, 3), Vector3.Transform(Vector3.UnitX, w));
            Matrix4x4 o = toObject.ToFloat4x4();
            // Row i of the column-form matrix is (Mi1 .. Mi4) read down the stored columns.
            Assert.Equal(new Vector4(0.5f, 0, 0, -0.5f), new Vector4(o.M11, o.M21, o.M31, o.M41));
            // The reciprocal of the zero Y scale is taken as 0, which clears the translation term
            // as well; the X row still gets 1/2 and -1/2.
            Assert.Equal(Vector4.Zero, new Vector4(o.M12, o.M22, o.M32, o.M42));
            Assert.Equal(new Vector4(0, 0, 0.25f, -0.75f), new Vector4(o.M13, o.M23, o.M33, o.M43));
        }

        /// <summary>
        /// A magnitude of 1.1920929e-7 still counts as zero, while -1.5e-7 is just large enough to
        /// be inverted and keeps its sign. NaN also yields 0.
        /// </summary>
        [Theory]
        [InlineData(2f, 0.5f)]
        [InlineData(0f, 0f)]
        [InlineData(1.1920929e-7f, 0f)]
        [InlineData(-1.5e-7f, -6666666.5f)]
        [InlineData(float.NaN, 0f)]
        public void Reciprocal_scale_is_safe(float s, float expected)
        {
            Vector3 r = BRGPackedMatrix.GetSafeReciprocalScale(new Vector3(s, 1, -4));
            Assert.Equal(expected, r.X, 1e-6f * MathF.Max(1f, MathF.Abs(expected)));
            Assert.Equal(new Vector2(1, -0.25f), new Vector2(r.Y, r.Z));
        }

        [Property(MaxTest = 300)]
        public void World_to_object_undoes_object_to_world(int a, int b, int c, int d, int sx, int sy, int sz, int p)
        {
            var q = new Quaternion(a % 1000, b % 1000, c % 1000, d % 1000);
            // Four multiples of 1000 all reduce to 0, and a zero quaternion cannot be normalized,
            // so identity stands in.
            q = q.LengthSquared() == 0f ? Quaternion.Identity : Quaternion.Normalize(q);
            Vector3 scale = new Vector3(Scale(sx), Scale(sy), Scale(sz));
            var position = new Vector3(p % 500, (p / 7) % 300, (p / 13) % 700);
            BRGPackedMatrix.CreateTRS(position, q, scale, out BRGPackedMatrix toWorld, out BRGPackedMatrix toObject);
            Matrix4x4 product = toWorld.ToFloat4x4() * toObject.ToFloat4x4();
            // Rounding error grows with the distance from the origin and with very large or very
            // small scales, so the allowance grows with them; at the origin with unit scale it is
            // 0.002.
            float tolerance = 2e-3f * MathF.Max(1f, position.Length()) * MathF.Max(MaxAbs(scale), 1f / MinAbs(scale));
            for (int i = 0; i < 4; i++)
            {
                for (int j = 0; j < 4; j++) Assert.True(MathF.Abs(product[i, j] - (i == j ? 1f : 0f)) < tolerance, $"{i},{j}: {product[i, j]}");
            }
        }

        /// <summary>
        /// Maps any integer to a magnitude from 0.05 to 20.04 with the sign of v, keeping clear of
        /// zero so that an inverse exists. For example, 150 gives 1.55 and -1 gives -13.
        /// </summary>
        private static float Scale(int v)
        {
            float s = 0.05f + (uint)v % 2000 / 100f;
            return v < 0 ? -s : s;
        }

        private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

        private static float MinAbs(Vector3 v) => MathF.Min(MathF.Abs(v.X), MathF.Min(MathF.Abs(v.Y), MathF.Abs(v.Z)));

        [Fact]
        public void Batch_choice_asks_the_family_about_the_reduced_detail_batch()
        {
            // The first model takes five batches, 0 to 4: its own, the reduced-detail one and
            // three alternates. The second therefore starts at 5.
            Assert.Equal(0, Model(1, lod: true, alternates: new[] { Material(), Material(), Material() }));
            Assert.Equal(5, Model(2, lod: true));

            var rend = new BRGComponent { visible = false, skipCull = true, cullingRadius = 3f };
            // Without the second argument the family is asked whether batch 5 has reduced detail.
            // It has, so alternates start 2 batches on instead of 1; the call also resets culling
            // and makes the unit visible.
            rend.SetBatchIndex(5);
            Assert.Equal((5, 5, true, (byte)2, true, false, 0f), (rend.batchIndex, rend.baseBatchIndex, rend.hasLOD, rend.altOffset, rend.visible, rend.skipCull, rend.cullingRadius));
            rend.SetBatchIndex(2);
            Assert.Equal((2, false, (byte)1), (rend.batchIndex, rend.hasLOD, rend.altOffset));

            var hidden = new BRGComponent { visible = false, skipCull = true, cullingRadius = 3f };
            // An explicit false overrides what the family knows about batch 5, and this overload
            // leaves the unit hidden.
            hidden.SetBatchIndex(5, false);
            Assert.Equal((5, 5, false, (byte)1, false, false, 0f), (hidden.batchIndex, hidden.baseBatchIndex, hidden.hasLOD, hidden.altOffset, hidden.visible, hidden.skipCull, hidden.cullingRadius));
        }

        [Fact]
        public void Batch_choice_without_the_unit_family_is_a_clear_error()
        {
            // The lookup needs a live unit family, so it must be destroyed before the call for the
            // error to appear.
            Units.SceneObject.DestroyImmediate();
            var rend = default(BRGComponent);
            InvalidOperationException error = Assert.Throws<InvalidOperationException>(() => rend.SetBatchIndex(0));
            Assert.Contains("BRG_Anim_Render", error.Message);
        }
    }
}
