/*
 * Pins down how a circle of radius 1/2 moves past walls and one moving door by replaying a fixed
 * script and comparing the result with stored numbers. Scene supplies the walls, the door's end
 * points and the start. Run builds grid and door from them, plays 60 ticks of door step then
 * circle step on one shared position and door state, and samples the position as it goes. Traces
 * pairs each scene name with its expected samples, and the theory compares the two lists exactly,
 * with no tolerance.
 */
using System.Collections.Generic;
using ShareMain;
using Xunit.Abstractions;
using static Main.Tests.ShareMain.SccScenes;

namespace Main.Tests.ShareMain
{
    /// <summary>
    /// Scripted runs through small maps with a sliding door, checked against raw positions recorded once: any change
    /// of the movement arithmetic or its order shows up here.
    /// </summary>
    public sealed class SccGoldenTraceTests
    {
        private readonly ITestOutputHelper _output;

        public SccGoldenTraceTests(ITestOutputHelper output) => _output = output;

        private static (FVector2[][] rings, FVector2 door1, FVector2 door2, FVector2 start) Scene(string name)
        {
            switch (name)
            {
                case "room":
                    // The door spans x 6 to 14 in a room 20 wide, so it leaves a gap of 6 on both
                    // sides; in the corridor and the L-shaped map it reaches from wall to wall.
                    return (new[] { new[] { U(0, 0), U(20, 0), U(20, 20), U(0, 20) } }, U(6, 10), U(14, 10), U(10, 4));
                case "corridor":
                    return (new[] { new[] { U(0, 0), U(40, 0), U(40, 4), U(0, 4) } }, U(20, 0), U(20, 4), U(2, 2));
                case "l-corner":
                    return (new[] { new[] { U(0, 0), U(30, 0), U(30, 4), U(4, 4), U(4, 30), U(0, 30) } }, U(4, 12), U(0, 12), U(20, 2));
                default:
                    var outer = new List<FVector2>();
                    var inner = new List<FVector2>();
                    // Builds two octagons around (20, 20), with flat sides 16 and 6 away from the
                    // centre. The start is 10 left of the centre and the door 8 right of it, so
                    // both lie in the band between them. Any name without its own case also lands
                    // here.
                    long k = 5 * One / 12;
                    foreach ((long x, long y) in new[] { (One, -k), (One, k), (k, One), (-k, One), (-One, k), (-One, -k), (-k, -One), (k, -One) })
                    {
                        outer.Add(V(20 * One + 16 * x, 20 * One + 16 * y));
                        inner.Add(V(20 * One + 6 * x, 20 * One + 6 * y));
                    }
                    return (new[] { outer.ToArray(), inner.ToArray() }, U(28, 16), U(28, 24), U(10, 20));
            }
        }

        private static List<long> Run(string name)
        {
            (FVector2[][] rings, FVector2 d1, FVector2 d2, FVector2 start) = Scene(name);
            var grid = new SCC.Grid(rings, FP.One / new FP(2), new FP(2));
            var door = new SCC.Door(2);
            door.Add(d1, d2, FP.One / new FP(2));
            door.Finalize(new FP(3));
            var state = new SCC.DoorState();
            state.InitAllEnabled(1);
            FVector2 pos = start;
            var trace = new List<long>();
            for (int tick = 0; tick < 60; tick++)
            {
                // A slow door sweep of ±2.5 and a velocity that turns every 7 ticks.
                int phase = tick % 40;
                // Phase 0 gives -2.5, phase 20 gives 20/4 - 2.5 = 2.5, and phase 39 is back at
                // -2.25.
                long offset = (phase < 20 ? phase : 40 - phase) * One / 4 - 5 * One / 2;
                // The door goes first and takes the position by ref, so Move starts from whatever
                // the door step left and sees the new door offset. Swapping the two calls would
                // change the recorded numbers.
                SCC.MoveDoor(ref pos, FP.One / new FP(2), door, ref state, 0, FP.FromRaw(offset));
                int turn = tick / 7 % 4;
                // After the factor 3 below, the four legs are (2.25, 0.75), (-0.75, 2.25), (-2.25,
                // -0.75) and (1.5, -2.25). They do not cancel along X, so the path drifts instead
                // of closing a loop.
                long sx = (turn == 0 ? 3 : turn == 1 ? -1 : turn == 2 ? -3 : 2) * One / 4;
                long sy = (turn == 0 ? 1 : turn == 1 ? 3 : turn == 2 ? -1 : -3) * One / 4;
                SCC.Move(ref pos, V(sx * 3, sy * 3), grid, door, state, 4);
                // Samples fall on ticks 9, 19 up to 59: six positions, hence twelve numbers per
                // scene.
                if (tick % 10 == 9)
                {
                    trace.Add(pos.X.RawValue);
                    trace.Add(pos.Y.RawValue);
                }
            }
            return trace;
        }

        /// <summary>
        /// Values alternate X and Y in raw units of 1/2^32. In the corridor, Y 14989451606 is about
        /// 3.49: the wall at 4 less the radius 0.5 and a gap of about 0.01.
        /// </summary>
        public static TheoryData<string, long[]> Traces() => new TheoryData<string, long[]>
        {
            { "room", new long[] { 73991549281, 68622840032, 3221225615, 64327872841, 66604205289, 8686571299, 67549098370, 72982231807, 8686571300, 51475183096, 83655225516, 15096809989 } },
            { "corridor", new long[] { 66035107113, 14989451606, 2242832385, 2190417776, 66466933625, 8632878934, 62305629151, 14989454058, 8656653445, 2190428410, 85697649761, 14989451416 } },
            { "l-corner", new long[] { 116985454791, 14989441004, 46465663835, 2190417790, 101122775306, 8632868244, 110571633490, 14989441202, 43312452363, 2190417720, 120353491371, 14989451420 } },
            { "ring", new long[] { 67952554227, 146215906908, 19816270171, 114070753101, 83815694024, 46549923265, 116027948744, 110974432705, 48382213832, 98089530817, 115899640593, 53185647736 } },
        };

        [Theory]
        [MemberData(nameof(Traces))]
        public void Scripted_runs_match_the_recorded_raw_positions(string scene, long[] expected)
        {
            List<long> trace = Run(scene);
            // Written before the assertion, so a failing run still shows the whole trace.
            _output.WriteLine(scene + ": " + string.Join(", ", trace));
            Assert.Equal(expected, trace);
        }
    }
}
