/*
 * Compares the grid-based circle movement with a simple reference implementation, and the door
 * overload with the wall-only one, on generated maps. PillarField supplies the walls, doors,
 * circle positions, radii and velocities from a seed, so a failing case can be repeated. Both
 * sides get the same start, velocity and iteration limit, and must agree exactly.
 */
using ShareMain;
using SccReplay;

namespace Main.Tests.ShareMain
{
    public sealed class SccReferenceTests
    {
        /// <summary>
        /// Seeded pillar fields: every move of the grid code equals the naive all-edges reference bit for bit, with and
        /// without doors; only moves the reference flags as exact ties between two walls are skipped.
        /// </summary>
        [Theory]
        [InlineData(1UL)]
        [InlineData(2UL)]
        [InlineData(3UL)]
        [InlineData(4UL)]
        [InlineData(5UL)]
        [InlineData(6UL)]
        public void Move_matches_the_naive_reference_on_pillar_fields(ulong seed)
        {
            var field = new PillarField(pillars: 36, circles: 60, doors: 12, seed);
            var naive = new NaiveScc(field.Grid);
            var noDoors = default(SCC.DoorState);
            int compared = 0, ties = 0;
            for (int tick = 0; tick < 25; tick++)
            {
                for (int i = 0; i < field.Positions.Length; i++)
                {
                    FVector2 vel = field.NextVelocity(2 * FP.ONE);
                    // maxIter 0 is left out: the grid then stays put whenever a cell near it has edges, a coarseness
                    // the cell-free reference cannot share.
                    int maxIter = 1 + (i + tick) % 4;
                    // Even circles move with doors and odd ones without, for the whole run.
                    bool withDoors = (i & 1) == 0;
                    FVector2 start = field.Positions[i];
                    FVector2 got = start, want = start;
                    // The flag is cleared before each move, so a tie seen for one circle cannot
                    // excuse a mismatch for the next.
                    naive.Tie = false;
                    if (withDoors)
                    {
                        SCC.Move(ref got, vel, field.Radii[i], field.Grid, field.Door, field.State, maxIter);
                        naive.Move(ref want, vel, field.Radii[i], field.Door, field.State, maxIter);
                    }
                    else
                    {
                        SCC.Move(ref got, vel, field.Radii[i], field.Grid, maxIter);
                        naive.Move(ref want, vel, field.Radii[i], null, noDoors, maxIter);
                    }
                    if (naive.Tie)
                    {
                        ties++;
                    }
                    else
                    {
                        Assert.True(want == got, $"seed {seed} tick {tick} circle {i}: reference {want.X.RawValue},{want.Y.RawValue} grid {got.X.RawValue},{got.Y.RawValue}");
                        compared++;
                    }
                    // The grid's result becomes the next start for both sides, even after a tie. A
                    // skipped difference therefore cannot build up over later ticks.
                    field.Positions[i] = got;
                }
            }
            // Guards against a test that passes by skipping. 60 circles over 25 ticks make 1500
            // moves, and the tie limit is the tighter half: 70 ties pass (1430 / 20 = 71), while
            // 71 fail (1429 / 20 = 71).
            Assert.True(compared > 1400 && ties < compared / 20, $"compared {compared}, ties {ties}");
        }

        [Fact]
        public void A_door_set_with_no_enabled_door_gives_the_wall_only_move()
        {
            var field = new PillarField(pillars: 25, circles: 40, doors: 8, seed: 11);
            // Left without InitAllEnabled, so the door set is passed in but none of its doors
            // counts as enabled.
            var none = new SCC.DoorState();
            for (int i = 0; i < field.Positions.Length; i++)
            {
                FVector2 vel = field.NextVelocity(3 * FP.ONE);
                FVector2 a = field.Positions[i], b = a;
                SCC.Move(ref a, vel, field.Radii[i], field.Grid, 4);
                // Same start and velocity as the call above; only the door arguments differ, so
                // any difference comes from the door path.
                SCC.Move(ref b, vel, field.Radii[i], field.Grid, field.Door, none, 4);
                Assert.Equal(a, b);
            }
        }
    }
}
