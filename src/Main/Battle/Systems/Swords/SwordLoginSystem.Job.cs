using System;
using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    public sealed unsafe partial class SwordLoginSystem
    {
        /// <summary>
        /// One login sword per index, the index being its seed: pace, radius, height and spread all come from one
        /// hash of it, so a sword keeps nothing but its clock.
        /// </summary>
        public struct SwordAroundSystemJob : IParallelForJob
        {
            /// <summary>2⁻²³: below this squared length a heading is too short to turn to.</summary>
            private const float MinDirectionSq = 1.1920929e-7f;

            public TransComponent* _trans;
            public MeshComponent* _sword;
            public float _dt;
            public Vector3 _startPos;
            public Vector3 _endPos;
            public float _aroundRadius;
            public float _maxTime;
            public float _startWidth;
            public float _aroundXAngle;
            public float _colorFadeTime;
            public Vector4 _initialColor;
            public float _colorFadeMultiplier;
            public Vector4 _endColor;

            public void Execute(int index)
            {
                ref MeshComponent mesh = ref _sword[index];
                float clock = mesh.time + _dt;
                mesh.time = clock;
                if (clock < 0f) return;
                uint seed = (uint)index;
                float pace = Pace(seed);
                if (clock >= _maxTime / pace)
                {
                    clock = 0f;
                    mesh.time = 0f;
                }
                ref TransComponent trans = ref _trans[index];
                CalculateSwordPositionAndDirection(pace * clock, seed, out Vector3 position, out Vector3 direction);
                trans.position = position;
                if (direction.LengthSquared() > MinDirectionSq) trans.rotation = MathHelpers.LookRotation(direction);
                if (_colorFadeTime > 0f) mesh.color = _initialColor + (_endColor - _initialColor) * MathF.Min(clock / _colorFadeTime, 1f);
            }

            /// <summary>The path of a sword with <paramref name="seed"/> at <paramref name="time"/> under this job's settings.</summary>
            public void CalculateSwordPositionAndDirection(float time, uint seed, out Vector3 position, out Vector3 direction) =>
                CalculateSwordPositionAndDirectionStatic(time, seed, _startPos, _endPos, _aroundRadius, _maxTime, _startWidth, _aroundXAngle, _colorFadeTime, out position, out direction);

            /// <summary>
            /// The login path for a float seed, rounded to the nearest whole number (halves to even), a negative one
            /// counting as 0. <paramref name="colorFadeTime"/> does not change the result.
            /// </summary>
            public static void CalculateSwordPositionAndDirectionStatic(float time, float seed, Vector3 startPos, Vector3 endPos, float aroundRadius, float maxTime,
                float startWidth, float aroundXAngle, float colorFadeTime, out Vector3 position, out Vector3 direction) =>
                CalculateSwordPositionAndDirectionStatic(time, RoundSeed(seed), startPos, endPos, aroundRadius, maxTime, startWidth, aroundXAngle, colorFadeTime, out position, out direction);

            /// <summary>
            /// The login path at path time <paramref name="time"/>: a straight approach from the start area to the
            /// ring for the first 40 % of <paramref name="maxTime"/>, then the tilted circle, which starts where the
            /// approach ends. <paramref name="colorFadeTime"/> does not change the result.
            /// </summary>
            public static void CalculateSwordPositionAndDirectionStatic(float time, uint seed, Vector3 startPos, Vector3 endPos, float aroundRadius, float maxTime,
                float startWidth, float aroundXAngle, float colorFadeTime, out Vector3 position, out Vector3 direction)
            {
                uint h = FastHash(seed);
                float dy = ((unchecked(17u * h) % 2000u) / 1000f - 1f) * 5f;
                float r = aroundRadius + ((unchecked(37u * h) % 2000u) / 1000f - 1f) * 4f;
                float c = 0.4f * maxTime;
                if (time <= c)
                {
                    var s = new Vector3(startPos.X + ((h % 4000u) / 2000f - 1f) * startWidth, startPos.Y + dy, startPos.Z);
                    var e = new Vector3(endPos.X - r, endPos.Y + dy, endPos.Z);
                    // Unset settings (no approach time) would divide 0 by 0 and put the sword nowhere.
                    float f = c > 0f ? time / c : 1f;
                    position = s + (e - s) * f;
                    direction = (e - s) / (e - s).Length();
                    return;
                }
                float a = (time - c) / (maxTime - c) * 2f * MathF.PI + MathF.PI;
                float theta = aroundXAngle * 0.017453292f;
                float sinA = MathF.Sin(a), cosA = MathF.Cos(a);
                float sinT = MathF.Sin(theta), cosT = MathF.Cos(theta);
                position = new Vector3(endPos.X + r * cosA, endPos.Y + dy + r * sinA * sinT, endPos.Z + r * sinA * cosT);
                direction = new Vector3(-sinA, cosA * sinT, cosA * cosT);
            }

            /// <summary>A fast 32-bit integer hash with low bias (two multiply-xorshift rounds).</summary>
            public static uint FastHash(uint x)
            {
                x ^= x >> 16;
                x = unchecked(x * 0x7FEB352Du);
                x ^= x >> 15;
                x = unchecked(x * 0x846CA68Bu);
                x ^= x >> 16;
                return x;
            }

            internal static uint RoundSeed(float seed)
            {
                float rounded = MathF.Round(seed, MidpointRounding.ToEven);
                return rounded < 0f || float.IsNaN(rounded) ? 0u : (uint)rounded;
            }

            internal static float Pace(uint seed) => (unchecked(31u * FastHash(seed)) % 10000u) / 10000f + 0.5f;
        }
    }
}
