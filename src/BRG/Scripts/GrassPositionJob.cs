using System.Numerics;
using Nimbo.Engine;

namespace BRG
{
    /// <summary>
    /// Places grass instances at random in [−50, 50) × {0} × [−50, 50). Each index adds itself to the job's own copy
    /// of <see cref="RandomSeed"/> before seeding, so positions depend on how the engine cuts the range into batches.
    /// </summary>
    public unsafe struct GrassPositionJob : IParallelForJob
    {
        /// <summary>Output, one position per index (not owned).</summary>
        public Vector3* Positions;

        public uint RandomSeed;

        public void Execute(int index)
        {
            RandomSeed += (uint)index;
            uint state = RandomSeed;
            Advance(ref state);
            float u1 = Unit(ref state);
            float u2 = Unit(ref state);
            Positions[index] = new Vector3(100f * u1 - 50f, 0f, 100f * u2 - 50f);
        }

        private static void Advance(ref uint s) => s = XorShift32.Step(s);

        /// <summary>The state as a float in [0, 1) (exponent of 1.0, mantissa = state >> 9, minus 1), then advanced.</summary>
        private static float Unit(ref uint s)
        {
            uint bits = 0x3F800000u | (s >> 9);
            Advance(ref s);
            return System.BitConverter.UInt32BitsToSingle(bits) - 1f;
        }
    }
}
