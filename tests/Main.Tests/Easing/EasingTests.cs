/*
 * Holds three implementations of the easing curves to the same results: the Burst one, the plain
 * one and the editor's. AllForms wraps them as one sequence of functions, which the curve tests
 * compare with EasingOracle or with fixed values. Other tests compare the forms directly, then
 * cover the Ease overloads for numbers, vectors, colours and quaternions. The casts from type
 * number to either enumeration hold because one test requires both to have the same names and
 * values.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using HotFix.Game;
using Nimbo.Engine;
using Editor = Qor.ActionEditor;
using Plain = HotFix.Game.Easing;

namespace Main.Tests.Easings
{
    public sealed class EasingTests
    {
        /// <summary>
        /// 97 points from -0.25 to 1.25 in steps of 1/64, which single precision holds exactly, so
        /// 0, 0.5 and 1 are hit precisely.
        /// </summary>
        private static readonly float[] s_Sweep = Enumerable.Range(-16, 97).Select(i => i / 64f).ToArray();

        /// <summary>
        /// Yields 31 types times 3 points, 93 cases. The points are exact in single precision, so
        /// the oracle sees the same input as the curves.
        /// </summary>
        public static IEnumerable<object[]> CurvePoints()
        {
            for (int type = 0; type <= 30; type++)
            {
                foreach (float t in new[] { 0.25f, 0.5f, 0.75f }) yield return new object[] { type, t };
            }
        }

        /// <summary>
        /// Runs lazily: for an unknown type the Burst form is yielded first, and the plain lookup
        /// throws when the enumeration reaches it.
        /// </summary>
        private static IEnumerable<Func<float, float>> AllForms(int type)
        {
            yield return t => EasingBurst.Evaluate((EaseType)type, t);
            yield return Plain.Function((EaseType)type);
            yield return Editor.Easing.Function((Editor.EaseType)type);
        }

        [Theory]
        [MemberData(nameof(CurvePoints))]
        public void Every_curve_matches_its_formula(int type, float t)
        {
            double expected = EasingOracle.Evaluate(type, t);
            foreach (Func<float, float> curve in AllForms(type))
            {
                // The single result widens to double here; the tolerance absorbs the rounding of
                // single-precision arithmetic.
                Assert.Equal(expected, curve(t), 5e-6);
            }
        }

        /// <summary>
        /// These points expose the ends and halves where the curves are easily got wrong. For
        /// easeInOutCirc at 0.75 the root of 1 - 0.25 is 0.8660254, and (0.8660254 + 1) / 2 =
        /// 0.9330127. The elastic curves miss 0 or 1 by 2^-11 at one end.
        /// </summary>
        [Theory]
        [InlineData(EaseType.easeInOutCirc, 0.75f, 0.9330127)]
        [InlineData(EaseType.easeInOutCirc, 0.25f, 0.0669873)]
        [InlineData(EaseType.easeInBack, 0.5f, -0.0876975)]
        [InlineData(EaseType.easeInElastic, 0f, -0.00048828)]
        [InlineData(EaseType.easeOutElastic, 0f, 0.0)]
        [InlineData(EaseType.easeOutElastic, 1f, 1.00048828)]
        [InlineData(EaseType.easeOutBounce, 1f, 1.0)]
        public void Special_values_hold_in_every_form(EaseType type, float t, double expected)
        {
            foreach (Func<float, float> curve in AllForms((int)type))
            {
                Assert.Equal(expected, curve(t), 1e-6);
            }
        }

        [Fact]
        public void Exponential_ends_are_exact()
        {
            // The in-out form has no special case at its ends, so it stays 2^-11 away from 0 and
            // from 1. The comparison is exact, so adding a clamp would break it.
            Assert.Equal(0.00048828125f, EasingBurst.Evaluate(EaseType.easeInOutExpo, 0f));
            Assert.Equal(0.99951171875f, EasingBurst.Evaluate(EaseType.easeInOutExpo, 1f));
            Assert.Equal(0.00048828125f, Plain.ExponentialInOut(0f));
            Assert.Equal(0.99951171875f, Plain.ExponentialInOut(1f));
            // The one-directional forms do special-case an end: in at 0 and out at 1.
            foreach (Func<float, float> curve in AllForms((int)EaseType.easeInExpo)) Assert.Equal(0f, curve(0f));
            foreach (Func<float, float> curve in AllForms((int)EaseType.easeOutExpo)) Assert.Equal(1f, curve(1f));
        }

        [Fact]
        public void Burst_and_plain_forms_agree_within_single_rounding_including_outside_the_unit_range()
        {
            for (int type = 0; type <= 30; type++)
            {
                foreach (float t in s_Sweep)
                {
                    float burst = EasingBurst.Evaluate((EaseType)type, t);
                    float plain = Plain.Function((EaseType)type)(t);
                    float editor = Editor.Easing.Function((Editor.EaseType)type)(t);
                    // Plain and editor forms must match bit for bit in value, with no tolerance;
                    // two NaN results count as equal in this assertion.
                    Assert.Equal(plain, editor);
                    // The circular curves take the root of a negative number outside the unit
                    // range. NaN fails any tolerance comparison, so it is matched separately.
                    if (float.IsNaN(burst))
                    {
                        Assert.True(float.IsNaN(plain), $"type {type} t {t}");
                        continue;
                    }
                    // The tolerance grows with results above 1: the fifth power at 1.25 is about
                    // 3.05, which allows about 6.1e-6. Below 1 it stays at 2e-6.
                    float tolerance = 2e-6f * MathF.Max(1f, MathF.Abs(burst));
                    Assert.True(MathF.Abs(burst - plain) <= tolerance, $"type {type} t {t}: {burst} vs {plain}");
                }
            }
        }

        /// <summary>
        /// At or below 0 the start value 3 comes back, at or above 1 the end value 7, even for
        /// curves that miss their ends by 2^-11.
        /// </summary>
        [Theory]
        [InlineData(-0.5f, 3f)]
        [InlineData(0f, 3f)]
        [InlineData(1f, 7f)]
        [InlineData(2f, 7f)]
        public void Ease_returns_the_ends_exactly_outside_the_open_range(float t, float expected)
        {
            for (int type = 0; type <= 30; type++)
            {
                Assert.Equal(expected, EasingBurst.Ease((EaseType)type, 3f, 7f, t));
                Assert.Equal(expected, Plain.Ease((EaseType)type, 3f, 7f, t));
                Assert.Equal(expected, Editor.Easing.Ease((Editor.EaseType)type, 3f, 7f, t));
            }
            // The ends never reach the curve, so even an unknown type is fine there.
            Assert.Equal(expected, Plain.Ease((EaseType)31, 3f, 7f, t));
        }

        [Theory]
        [InlineData(31)]
        [InlineData(-1)]
        public void Unknown_types_are_linear_in_burst_and_an_error_in_the_plain_classes(int type)
        {
            // The Burst form returns t itself for an unknown type, so Ease gives 3 + 4 * 0.3 =
            // 4.2.
            Assert.Equal(0.3f, EasingBurst.Evaluate((EaseType)type, 0.3f));
            Assert.Equal(4.2f, EasingBurst.Ease((EaseType)type, 3f, 7f, 0.3f), 5);
            ArgumentOutOfRangeException e = Assert.Throws<ArgumentOutOfRangeException>(() => Plain.Function((EaseType)type));
            Assert.Null(e.ParamName);
            Assert.Throws<ArgumentOutOfRangeException>(() => Editor.Easing.Function((Editor.EaseType)type));
            // A t inside the open range is needed here, since the ends return before the type is
            // looked up.
            Assert.Throws<ArgumentOutOfRangeException>(() => Plain.Ease((EaseType)type, 3f, 7f, 0.5f));
            Assert.Throws<ArgumentOutOfRangeException>(() => Plain.Ease((EaseType)type, Vector3.Zero, Vector3.One, 0.5f));
        }

        [Fact]
        public void Nan_passes_the_end_tests_and_reaches_the_curve()
        {
            // Comparisons with NaN are false, so neither end test catches it and the curve is
            // evaluated.
            Assert.True(float.IsNaN(EasingBurst.Ease(EaseType.easeInQuad, 3f, 7f, float.NaN)));
            Assert.True(float.IsNaN(Plain.Ease(EaseType.easeOutBounce, 3f, 7f, float.NaN)));
            // The exception shows that NaN gets as far as the type lookup.
            Assert.Throws<ArgumentOutOfRangeException>(() => Plain.Ease((EaseType)31, 3f, 7f, float.NaN));
        }

        [Fact]
        public void BounceOut_is_continuous_at_its_breakpoints()
        {
            foreach (float breakpoint in new[] { 1f / 2.75f, 2f / 2.75f, 2.5f / 2.75f })
            {
                // The largest float below the breakpoint, so the pair straddles the change from
                // one parabola to the next.
                float below = MathF.BitDecrement(breakpoint);
                Assert.Equal(EasingBurst.BounceOut(below), EasingBurst.BounceOut(breakpoint), 1e-5f);
                Assert.Equal(Plain.BounceOut(below), Plain.BounceOut(breakpoint), 1e-5f);
            }
        }

        [Fact]
        public void Function_makes_a_new_callable_per_call()
        {
            Func<float, float> a = Plain.Function(EaseType.easeInQuad);
            Func<float, float> b = Plain.Function(EaseType.easeInQuad);
            // Caching the delegates would break this assertion.
            Assert.NotSame(a, b);
            Assert.Equal(0.25f, a(0.5f));
        }

        [Fact]
        public void Both_enumerations_have_the_same_names_and_values()
        {
            string[] names = Enum.GetNames<EaseType>();
            Assert.Equal(31, names.Length);
            // Names are compared in value order, so a swapped pair fails as well as a renamed
            // member.
            Assert.Equal(names, Enum.GetNames<Editor.EaseType>());
            Assert.Equal(Enum.GetValues<EaseType>().Select(v => (int)v), Enum.GetValues<Editor.EaseType>().Select(v => (int)v));
            Assert.Equal(Enumerable.Range(0, 31), Enum.GetValues<EaseType>().Select(v => (int)v));
            // The odd spelling is part of the checked contract; renaming the member breaks this
            // line.
            Assert.Equal("easeInOuBackt", ((EaseType)30).ToString());
            Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(Editor.EaseType)));
        }

        [Fact]
        public void Vector_and_colour_forms_ease_each_component_with_one_curve_value()
        {
            const EaseType type = EaseType.easeOutBack;
            const float t = 0.4f;
            // At 0.4 this curve overshoots to about 1.029, so a clamped curve value would show up.
            // The expectations repeat the span * e + start arithmetic because they are compared
            // exactly; the third component has no span and stays 3.
            float e = Plain.BackOut(t);
            Vector3 v3 = Plain.Ease(type, new Vector3(1, 2, 3), new Vector3(5, -2, 3), t);
            Assert.Equal(new Vector3(4 * e + 1, -4 * e + 2, 3), v3);

            Vector2 end = default;
            Editor.Easing.Ease(Editor.EaseType.easeOutBack, ref end, new Vector2(0, 10), new Vector2(10, 0), t);
            Assert.Equal(new Vector2(10 * e, -10 * e + 10), end);
            // Past the end, the ref form must overwrite the earlier result with the exact end
            // value.
            Plain.Ease(type, ref end, new Vector2(0, 10), new Vector2(10, 0), 1.5f);
            Assert.Equal(new Vector2(10, 0), end);

            Color c = Plain.Ease(type, new Color(0, 0, 0, 0), new Color(1, 0.5f, 0, 1), t);
            Assert.Equal(new Color(e, 0.5f * e, 0, e), c);
        }

        [Fact]
        public void Easing_a_quaternion_to_its_negation_stays_a_unit_rotation()
        {
            // q and -q are the same rotation, yet blending their components directly gives a zero
            // quaternion half way, with no direction left to normalise.
            Quaternion q = Quaternion.Normalize(new Quaternion(0.3f, -0.2f, 0.5f, 0.8f));
            foreach (float t in new[] { 0.25f, 0.5f, 0.75f })
            {
                Quaternion r = Plain.Ease(EaseType.easeInOutSine, q, -q, t);
                Assert.Equal(1f, r.Length(), 1e-5f);
                // The absolute value accepts either sign, since both describe the same rotation.
                Assert.Equal(1f, MathF.Abs(Quaternion.Dot(r, q)), 1e-5f);
            }
            // Averaging these two component by component gives a length of about 0.924, so a unit
            // result shows that the blend keeps or restores the length.
            Quaternion half = Editor.Easing.Ease(Editor.EaseType.Linear, Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 0.5f);
            Assert.Equal(1f, half.Length(), 1e-5f);
        }
    }
}
