using System.Collections.Generic;
using ShareMain;

namespace SccReplay
{
    /// <summary>
    /// A seeded square arena filled with small rotated pillars (four edges each) and a set of free-standing doors,
    /// with circles placed where they may stand: the scene of the reference comparison and the movement benchmarks.
    /// </summary>
    public sealed class PillarField
    {
        private const long One = FP.ONE;

        /// <summary>The walls: the arena ring and the pillars.</summary>
        public SCC.Grid Grid { get; }
        /// <summary>The doors (none when the field was built without).</summary>
        public SCC.Door Door { get; }
        /// <summary>Every other door enabled, offsets varied.</summary>
        public SCC.DoorState State;
        /// <summary>Circle centres.</summary>
        public FVector2[] Positions { get; }
        /// <summary>Circle radii.</summary>
        public FP[] Radii { get; }
        /// <summary>The arena's side in whole units.</summary>
        public int Side { get; }

        private ReplayRandom _random;

        /// <summary>Builds a field.</summary>
        /// <param name="pillars">The number of pillars (edges are four per pillar plus the arena's four).</param>
        /// <param name="circles">The number of circles to place.</param>
        /// <param name="doors">The number of doors (at most 64), every other one enabled.</param>
        /// <param name="seed">The generator's seed.</param>
        public PillarField(int pillars, int circles, int doors, ulong seed)
        {
            _random = new ReplayRandom(seed);
            int perRow = 1;
            while (perRow * perRow < pillars) perRow++;
            const int spacing = 8;
            Side = perRow * spacing + 8;
            var polygons = new List<FVector2[]> { Rect(0, 0, Side, Side) };
            for (int i = 0; i < pillars; i++)
            {
                long cx = (long)(6 + (i % perRow) * spacing) * One + _random.NextRaw(-2 * One, 2 * One);
                long cy = (long)(6 + (i / perRow) * spacing) * One + _random.NextRaw(-2 * One, 2 * One);
                long a = _random.NextRaw(One / 2, 2 * One);
                long b = _random.NextRaw(-One, One);
                polygons.Add(new[] { V(cx + a, cy + b), V(cx - b, cy + a), V(cx - a, cy - b), V(cx + b, cy - a) });
            }
            Grid = new SCC.Grid(polygons.ToArray(), FP.FromRaw(One), FP.FromRaw(4 * One));

            Door = new SCC.Door(SCC.MAX_DOORS);
            for (int d = 0; d < doors; d++)
            {
                long x = _random.NextRaw(4 * One, (Side - 4) * One), y = _random.NextRaw(4 * One, (Side - 4) * One);
                Door.Add(V(x, y), V(x + _random.NextRaw(-3 * One, 3 * One), y + _random.NextRaw(-3 * One, 3 * One)), FP.FromRaw(One));
            }
            Door.Finalize(FP.FromRaw(2 * One));
            State.Init();
            for (int d = 0; d < doors; d += 2)
            {
                State.Enable(d);
                State.SetOffset(d, FP.FromRaw(_random.NextRaw(-2 * One, 2 * One)));
            }

            Positions = new FVector2[circles];
            Radii = new FP[circles];
            long[] radii = { One * 3 / 10, One / 2, One * 4 / 5 };
            for (int i = 0; i < circles; i++)
            {
                Radii[i] = FP.FromRaw(radii[i % 3]);
                FVector2 p;
                do
                {
                    p = V(_random.NextRaw(One, (Side - 1) * One), _random.NextRaw(One, (Side - 1) * One));
                } while (!SCC.IsStandable(p, Radii[i], Grid));
                Positions[i] = p;
            }
        }

        /// <summary>A velocity with components in ±<paramref name="maxRaw"/>.</summary>
        /// <param name="maxRaw">The raw bound of each component.</param>
        /// <returns>The next random velocity.</returns>
        public FVector2 NextVelocity(long maxRaw) => V(_random.NextRaw(-maxRaw, maxRaw), _random.NextRaw(-maxRaw, maxRaw));

        private static FVector2 V(long x, long y) => new FVector2(FP.FromRaw(x), FP.FromRaw(y));

        private static FVector2[] Rect(int x0, int y0, int x1, int y1) => new[] { V(x0 * One, y0 * One), V(x1 * One, y0 * One), V(x1 * One, y1 * One), V(x0 * One, y1 * One) };
    }
}
