using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO.Hashing;
using System.Threading.Tasks;
using ShareMain;

namespace SccReplay
{
    /// <summary>
    /// The fixed replay scenario: an arena with rooms, an L corridor, a ring with a hole and rotated pillars; 32 doors
    /// (some slid by script, some toggled); circles of three radii with velocities changed every 30 ticks. Running it
    /// hashes every tick's raw positions, door state and standability bits, so any change of the movement arithmetic
    /// changes the hash.
    /// </summary>
    public sealed class ReplayScenario
    {
        /// <summary>Circles of the standard run.</summary>
        public const int DefaultCircles = 1000;
        /// <summary>Ticks of the standard run.</summary>
        public const int DefaultTicks = 600;
        /// <summary>Seed of the standard run.</summary>
        public const ulong DefaultSeed = 0x5CC0_2701UL;
        /// <summary>Doors of the scenario.</summary>
        public const int DoorCount = 32;
        /// <summary>Slide rounds per move.</summary>
        public const int MaxIter = 4;

        private const long One = FP.ONE;
        private static readonly long[] s_radii = { One * 3 / 10, One / 2, One * 4 / 5 };

        /// <summary>The walls.</summary>
        public SCC.Grid Grid { get; }
        /// <summary>The door geometry.</summary>
        public SCC.Door Door { get; }
        /// <summary>The door state the script changes.</summary>
        public SCC.DoorState State;
        /// <summary>Circle centres.</summary>
        public FVector2[] Positions { get; }
        /// <summary>Circle velocities (per tick).</summary>
        public FVector2[] Velocities { get; }
        /// <summary>Circle radii.</summary>
        public FP[] Radii { get; }
        /// <summary>Standability of each circle after the last tick.</summary>
        public bool[] Standable { get; }

        private ReplayRandom _random;

        private ReplayScenario(int circles, ulong seed)
        {
            _random = new ReplayRandom(seed);
            var polygons = new List<FVector2[]>();
            var doors = new List<(FVector2, FVector2)>();
            BuildArena(polygons, doors);
            Grid = new SCC.Grid(polygons.ToArray(), FP.FromRaw(s_radii[2]), FP.FromRaw(4 * One));
            Door = new SCC.Door(DoorCount);
            foreach ((FVector2 a, FVector2 b) in doors) Door.Add(a, b, FP.FromRaw(s_radii[2]));
            Door.Finalize(FP.FromRaw(3 * One));
            State.InitAllEnabled(DoorCount);

            Positions = new FVector2[circles];
            Velocities = new FVector2[circles];
            Radii = new FP[circles];
            Standable = new bool[circles];
            for (int i = 0; i < circles; i++)
            {
                Radii[i] = FP.FromRaw(s_radii[i % 3]);
                FVector2 p;
                do
                {
                    p = V(_random.NextRaw(One, 159 * One), _random.NextRaw(One, 159 * One));
                } while (!SCC.IsStandable(p, Radii[i], Grid, Door, State));
                Positions[i] = p;
            }
        }

        /// <summary>Builds the scenario from a seed.</summary>
        /// <param name="circles">The number of circles.</param>
        /// <param name="seed">The generator's seed.</param>
        /// <returns>The scenario at tick 0.</returns>
        public static ReplayScenario Create(int circles, ulong seed = DefaultSeed) => new ReplayScenario(circles, seed);

        /// <summary>Runs the standard scenario and returns the running hash of all ticks.</summary>
        /// <param name="circles">The number of circles.</param>
        /// <param name="ticks">The number of ticks.</param>
        /// <param name="parallel">Move the circles with Parallel.For after the door script.</param>
        /// <returns>The XxHash64 of every tick's state.</returns>
        public static ulong Run(int circles, int ticks, bool parallel)
        {
            ReplayScenario scenario = Create(circles);
            var hash = new XxHash64();
            byte[] buffer = new byte[circles * 16 + 8 + 64 * 8 + ((circles + 63) / 64) * 8];
            for (int tick = 0; tick < ticks; tick++)
            {
                scenario.Step(tick, parallel);
                hash.Append(scenario.Snapshot(buffer));
            }
            return hash.GetCurrentHashAsUInt64();
        }

        /// <summary>The tool's output line.</summary>
        /// <param name="circles">The number of circles.</param>
        /// <param name="ticks">The number of ticks.</param>
        /// <param name="hash">The replay hash.</param>
        /// <returns>"scc-replay circles=N ticks=T hash=&lt;16 hex digits&gt;".</returns>
        public static string FormatLine(int circles, int ticks, ulong hash) =>
            "scc-replay circles=" + circles + " ticks=" + ticks + " hash=" + hash.ToString("x16");

        /// <summary>One tick: door script, new velocities every 30 ticks, then move and standability per circle.</summary>
        /// <param name="tick">The tick number from 0.</param>
        /// <param name="parallel">Move the circles with Parallel.For.</param>
        public void Step(int tick, bool parallel)
        {
            for (int d = 0; d < DoorCount; d++)
            {
                switch (d % 3)
                {
                    case 0:
                        // A triangle wave of ±1.5 along the door's normal, pushing its rider out of the way.
                        int phase = (tick + 7 * d) % 120;
                        int tri = phase < 60 ? phase : 120 - phase;
                        long offset = tri * One / 20 - One * 3 / 2;
                        int rider = (d * 31) % Positions.Length;
                        SCC.MoveDoor(ref Positions[rider], Radii[rider], Door, ref State, d, FP.FromRaw(offset));
                        break;
                    case 1:
                        if ((tick + d) % 45 == 0)
                        {
                            if (State.IsEnabled(d)) State.Disable(d);
                            else State.Enable(d);
                        }
                        break;
                }
            }

            if (tick % 30 == 0)
            {
                long max = One * 3 / 5;
                for (int i = 0; i < Velocities.Length; i++) Velocities[i] = V(_random.NextRaw(-max, max), _random.NextRaw(-max, max));
            }

            if (parallel)
            {
                Parallel.For(0, Positions.Length, MoveOne);
            }
            else
            {
                for (int i = 0; i < Positions.Length; i++) MoveOne(i);
            }
        }

        private void MoveOne(int i)
        {
            SCC.Move(ref Positions[i], Velocities[i], Radii[i], Grid, Door, State, MaxIter);
            Standable[i] = SCC.IsStandable(Positions[i], Radii[i], Grid, Door, State);
        }

        /// <summary>Writes the tick's raw positions, door mask and offsets and standability bits, little-endian.</summary>
        /// <param name="buffer">A buffer of the size <see cref="Run"/> uses.</param>
        /// <returns>The written bytes.</returns>
        public ReadOnlySpan<byte> Snapshot(byte[] buffer)
        {
            Span<byte> span = buffer;
            int at = 0;
            foreach (FVector2 p in Positions)
            {
                BinaryPrimitives.WriteInt64LittleEndian(span.Slice(at), p.X.RawValue);
                BinaryPrimitives.WriteInt64LittleEndian(span.Slice(at + 8), p.Y.RawValue);
                at += 16;
            }
            BinaryPrimitives.WriteUInt64LittleEndian(span.Slice(at), State.EnabledMask);
            at += 8;
            for (int d = 0; d < SCC.MAX_DOORS; d++)
            {
                BinaryPrimitives.WriteInt64LittleEndian(span.Slice(at), State.GetOffset(d).RawValue);
                at += 8;
            }
            for (int w = 0; w < (Standable.Length + 63) / 64; w++)
            {
                ulong bits = 0;
                for (int b = 0; b < 64 && w * 64 + b < Standable.Length; b++)
                {
                    if (Standable[w * 64 + b]) bits |= 1UL << b;
                }
                BinaryPrimitives.WriteUInt64LittleEndian(span.Slice(at), bits);
                at += 8;
            }
            return span.Slice(0, at);
        }

        private void BuildArena(List<FVector2[]> polygons, List<(FVector2, FVector2)> doors)
        {
            polygons.Add(Rect(0, 0, 160, 160));

            // Four rooms of 28 × 28 along the bottom; every wall has a doorway of 4 with a door across it.
            for (int room = 0; room < 4; room++)
            {
                int x = 6 + room * 38, y = 6;
                const int size = 28, gap = 4, half = (size - gap) / 2;
                polygons.Add(Rect(x, y, x + half, y + 1));
                polygons.Add(Rect(x + half + gap, y, x + size, y + 1));
                polygons.Add(Rect(x, y + size - 1, x + half, y + size));
                polygons.Add(Rect(x + half + gap, y + size - 1, x + size, y + size));
                polygons.Add(Rect(x, y + 1, x + 1, y + half));
                polygons.Add(Rect(x, y + half + gap, x + 1, y + size - 1));
                polygons.Add(Rect(x + size - 1, y + 1, x + size, y + half));
                polygons.Add(Rect(x + size - 1, y + half + gap, x + size, y + size - 1));
                doors.Add((P(x + half, y), P(x + half + gap, y)));
                doors.Add((P(x + half + gap, y + size), P(x + half, y + size)));
                doors.Add((P(x, y + half + gap), P(x, y + half)));
                doors.Add((P(x + size, y + half), P(x + size, y + half + gap)));
            }

            // An L corridor of width 4 between two L-shaped blocks, with doors across both legs.
            polygons.Add(new[] { P(10, 44), P(70, 44), P(70, 50), P(16, 50), P(16, 90), P(10, 90) });
            polygons.Add(new[] { P(20, 54), P(70, 54), P(70, 60), P(26, 60), P(26, 90), P(20, 90) });
            doors.Add((P(16, 70), P(20, 70)));
            doors.Add((P(16, 84), P(20, 84)));
            doors.Add((P(40, 50), P(40, 54)));
            doors.Add((P(60, 50), P(60, 54)));

            // A ring obstacle (outer octagon) with a walkable hole (inner octagon), chords across the hole.
            polygons.Add(Octagon(110, 70, 20));
            polygons.Add(Octagon(110, 70, 12));
            doors.Add((P(102, 64), P(102, 76)));
            doors.Add((P(118, 76), P(118, 64)));
            doors.Add((P(104, 62), P(116, 62)));
            doors.Add((P(116, 78), P(104, 78)));

            // Rotated pillars on a jittered lattice, with free-standing doors between some of them.
            for (int row = 0; row < 4; row++)
            {
                for (int col = 0; col < 10; col++)
                {
                    long cx = (8 + col * 15) * One + _random.NextRaw(-3 * One, 3 * One);
                    long cy = (100 + row * 15) * One + _random.NextRaw(-3 * One, 3 * One);
                    long a = _random.NextRaw(One / 2, 2 * One);
                    long b = _random.NextRaw(-One * 3 / 2, One * 3 / 2);
                    polygons.Add(new[] { V(cx + a, cy + b), V(cx - b, cy + a), V(cx - a, cy - b), V(cx + b, cy - a) });
                }
            }
            for (int k = 0; k < 8; k++)
            {
                int x = 15 + k * 17, y = 107 + (k % 2) * 15;
                doors.Add((P(x, y), P(x + 3, y + 2)));
            }
        }

        private static FVector2 P(int x, int y) => new FVector2(FP.FromRaw(x * One), FP.FromRaw(y * One));

        private static FVector2 V(long x, long y) => new FVector2(FP.FromRaw(x), FP.FromRaw(y));

        private static FVector2[] Rect(int x0, int y0, int x1, int y1) => new[] { P(x0, y0), P(x1, y0), P(x1, y1), P(x0, y1) };

        private static FVector2[] Octagon(int cx, int cy, int r)
        {
            long c = cx * One, d = cy * One, R = r * One, k = r * One * 5 / 12;
            return new[]
            {
                V(c + R, d - k), V(c + R, d + k), V(c + k, d + R), V(c - k, d + R),
                V(c - R, d + k), V(c - R, d - k), V(c - k, d - R), V(c + k, d - R),
            };
        }
    }
}
