/*
 * Checks the MathEx extension methods for colour text, fixed-point vectors, sideways offsets and
 * smoothing. Colour tests run under a chosen culture, because German number formatting uses a
 * decimal comma, and read the captured engine log to tell a logged fallback from a silent one.
 * Several methods work on their receiver by reference, so the tests look at the variable after the
 * call as well as at the result.
 */
using System;
using System.Numerics;
using HotFix.Game;
using Nimbo.Engine;
using ShareMain;

namespace Main.Tests.Math
{
    public sealed class MathExTests : MainStaticsTest
    {
        /// <summary>
        /// Hex pairs are divided by 255, so 80 becomes 128 / 255 = 0.5019608, and six digits mean
        /// full alpha. In the RGBA form a fifth number is ignored, while three numbers give magenta
        /// without an error in the log.
        /// </summary>
        [Theory]
        [InlineData("", "FF000080", 1f, 0f, 0f, 0.5019608f)]
        [InlineData("", "00FF00", 0f, 1f, 0f, 1f)]
        [InlineData("", "ff8000", 1f, 0.5019608f, 0f, 1f)]
        [InlineData("", "RGBA(0.5, 0.5, 0.5, 1)", 0.5f, 0.5f, 0.5f, 1f)]
        [InlineData("de-DE", "RGBA(0.5, 0.5, 0.5, 1)", 0.5f, 0.5f, 0.5f, 1f)]
        [InlineData("", "RGBA(2,0,0,1,9)", 2f, 0f, 0f, 1f)]
        [InlineData("", "RGBA(1, 0, 0)", 1f, 0f, 1f, 1f)]
        public void Texts_become_colours(string cultureName, string text, float r, float g, float b, float a)
        {
            using var culture = new CultureScope(cultureName);
            Assert.Equal(new Color(r, g, b, a), text.ToColor());
            Assert.Empty(EngineLines.Messages(LogKind.Error));
        }

        [Fact]
        public void An_unknown_colour_text_logs_and_gives_magenta()
        {
            // A leading # is not an accepted format.
            Assert.Equal(new Color(1f, 0f, 1f, 1f), "#FF0000".ToColor());
            Assert.Equal(new[] { "无效的颜色格式: #FF0000" }, EngineLines.Messages(LogKind.Error));
            // Text of a recognised shape with bad digits throws instead of falling back to
            // magenta.
            Assert.Throws<FormatException>(() => "GG0000".ToColor());
            Assert.Throws<FormatException>(() => "RGBA(a, 0, 0, 1)".ToColor());
        }

        [Theory]
        [InlineData(1f, 0.5f, 0f, 1f, "FF7F00FF")]
        [InlineData(0f, 0.1f, 0.999f, 0.5f, "0019FE7F")]
        public void Colours_become_hex_texts(float r, float g, float b, float a, string expected)
        {
            // Channels are scaled by 255 and cut off, not rounded: 0.5 gives 127.5 and so 7F,
            // 0.999 gives 254.7 and so FE.
            using var culture = new CultureScope("de-DE");
            Assert.Equal(expected, new Color(r, g, b, a).ToXString());
            Assert.Equal(new Vector4(r, g, b, a), new Color(r, g, b, a).ToFloat4());
        }

        [Fact]
        public void Fixed_point_vectors_land_on_the_ground_plane()
        {
            // Raw values carry 32 fractional bits: 6442450944 / 2^32 = 1.5. The second component
            // becomes Z.
            var v = new FVector2(FP.FromRaw(6442450944L), FP.FromRaw(-8589934592L)); // 1.5, -2
            Assert.Equal(new Vector3(1.5f, 0f, -2f), v.ToFloat3());
            Assert.Equal(new Vector3(1.5f, 3f, -2f), v.ToFloat3(3f));

            var position = new Vector3(4f, 9f, 5f);
            // The method returns a reference to the variable itself, so writing X through it
            // changes position, whose Y is already 0.1.
            ref Vector3 same = ref position.OffsetGround();
            same.X = 7f;
            Assert.Equal(new Vector3(7f, 0.1f, 5f), position);
        }

        /// <summary>
        /// The sideways distance is (ratio - 0.5) * radius, so 0.5 is the centre. In the last row
        /// it is -2; at a yaw of 90 degrees the right-hand side points to -Z, which puts Z at 2.
        /// </summary>
        [Theory]
        [InlineData(0f, 2f, 1f, 1f, 1f, -1f)]
        [InlineData(0f, 2f, 0.5f, 1f, 0f, -1f)]
        [InlineData(1.5707964f, 2f, 1f, 1f, -1f, -1f)]
        [InlineData(1.5707964f, 4f, 0f, 0f, 0f, 2f)]
        public void Horizontal_offsets_go_sideways_and_back(float eulerY, float radius, float ratio, float back, float x, float z)
        {
            Vector3 offset = eulerY.GetHorizontalOffsetPosition(radius, ratio, back);
            Assert.Equal(x, offset.X, 5);
            Assert.Equal(0f, offset.Y);
            Assert.Equal(z, offset.Z, 5);
        }

        [Fact]
        public void Smoothing_moves_by_one_minus_exp_of_time_and_rate()
        {
            // Rate 2 times time 0.5 is 1, so k is about 0.632.
            float k = 1f - MathF.Exp(-1f);
            float value = 0f;
            Assert.Equal(10f * k, value.SmoothLerp(10f, 2f, 0.5f), 5);
            // The result is also written back to the variable.
            Assert.Equal(10f * k, value, 5);

            var vector = new Vector3(0f, 10f, -4f);
            vector.SmoothLerp(new Vector3(10f, 10f, 0f), 2f, 0.5f);
            Assert.Equal(10f * k, vector.X, 5);
            Assert.Equal(10f, vector.Y, 5);
            Assert.Equal(-4f + 4f * k, vector.Z, 5);

            // The target is the same rotation written with the opposite sign: the short way is k of 90 degrees.
            Quaternion q90 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            Quaternion rotation = Quaternion.Identity;
            rotation.SmoothLerp(Quaternion.Negate(q90), 2f, 0.5f);
            Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f * k);
            // The absolute dot product ignores the sign of the quaternion; the expected turn is
            // about 57 degrees.
            Assert.Equal(1f, MathF.Abs(Quaternion.Dot(rotation, expected)), 5);

            float still = 3f;
            still.SmoothLerp(10f, 2f); // no frame has run: the frame delta is 0
            Assert.Equal(3f, still);
        }
    }
}
