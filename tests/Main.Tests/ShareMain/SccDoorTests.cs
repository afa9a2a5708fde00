/*
 * Tests doors for the SCC movement code: their boxes, the enabled mask and slide offsets in
 * DoorState, and how doors push or stop a round player. Door holds the geometry, built by Add and
 * then Finalize, while DoorState holds what changes and is passed separately. Most scenes use
 * HorizontalDoor, either alone or inside BigRoom, whose walls are too far away to matter. U takes
 * whole units and V takes raw values, so positions off the unit grid use V.
 */
using System;
using ShareMain;
using static Main.Tests.ShareMain.SccScenes;

namespace Main.Tests.ShareMain
{
    public sealed class SccDoorTests
    {
        /// <summary>
        /// Raw gap left at a door. A push adds it to the distance, but Move subtracts it from the
        /// travelled fraction, so there the gap grows with the length of the move.
        /// </summary>
        private const long Margin = 42949673L;

        private static SCC.Door HorizontalDoor(int capacity = 4)
        {
            // (0, 0) → (16, 0): direction (1, 0), normal (0, −1).
            var door = new SCC.Door(capacity);
            door.Add(U(0, 0), U(16, 0), FP.One);
            door.Finalize(new FP(2));
            return door;
        }

        [Fact]
        public void Boxes_use_the_last_radius_and_the_slide_range()
        {
            var door = new SCC.Door(4);
            // The global box starts inverted, so the first door's box replaces the limits whatever
            // its coordinates are.
            Assert.Equal(long.MaxValue, door.GlobalMinX);
            Assert.Equal(long.MinValue, door.GlobalMaxY);
            Assert.Equal(0, door.Add(U(0, 0), U(4, 0), FP.One / new FP(2)));
            Assert.Equal(1, door.Add(U(10, 10), U(10, 14), FP.One));
            door.Finalize(new FP(2));
            Assert.Equal(One, door.Radius);
            // Along the door the box grows by the radius, and along its normal by radius plus
            // slide range: y is 0 ± (1 + 2). Door 0 was added with radius 0.5, but the later
            // radius 1 applies, hence a minimum x of −1.
            Assert.Equal(new[] { -One, -3 * One, 5 * One, 3 * One }, new[] { door.MinX[0], door.MinY[0], door.MaxX[0], door.MaxY[0] });
            Assert.Equal(new[] { 7 * One, 9 * One, 13 * One, 15 * One }, new[] { door.MinX[1], door.MinY[1], door.MaxX[1], door.MaxY[1] });
            Assert.Equal(new[] { -One, -3 * One, 13 * One, 15 * One }, new[] { door.GlobalMinX, door.GlobalMinY, door.GlobalMaxX, door.GlobalMaxY });
            Assert.Equal(new[] { One, 0, 0, -One, 4 * One }, new[] { door.DirX[0], door.DirY[0], door.NormX[0], door.NormY[0], door.Len[0] });
        }

        [Theory]
        [InlineData(64, 64)]
        [InlineData(100, 64)]
        [InlineData(2, 2)]
        [InlineData(0, 0)]
        public void Add_stops_at_64_doors_or_the_capacity(int capacity, int accepted)
        {
            var door = new SCC.Door(capacity);
            for (int i = 0; i < accepted; i++) Assert.Equal(i, door.Add(U(i, 0), U(i, 1), FP.One));
            // The refused door offers radius 5, yet neither Count nor Radius may change. The limit
            // of 64 matches the number of bits in the enabled mask.
            Assert.Equal(-1, door.Add(U(0, 0), U(0, 1), new FP(5)));
            Assert.Equal(accepted, door.Count);
            Assert.Equal(accepted == 0 ? 0 : One, door.Radius);
            var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new SCC.Door(-1));
            Assert.Equal("capacity", ex.ParamName);
        }

        [Theory]
        [InlineData(3, 7UL)]
        [InlineData(64, ulong.MaxValue)]
        [InlineData(65, ulong.MaxValue)]
        [InlineData(0, 0UL)]
        [InlineData(-4, 0UL)]
        [InlineData(1, 1UL)]
        public void InitAllEnabled_masks(int count, ulong mask)
        {
            var state = new SCC.DoorState();
            state.SetOffset(5, FP.One);
            state.InitAllEnabled(count);
            // Counts of 64 and above need their own case, because C# takes shift counts modulo 64
            // and (1UL << 64) − 1 would be 0. Zero and negative counts enable nothing.
            Assert.Equal(mask, state.EnabledMask);
            // The offset set beforehand is cleared, even for a door outside the count.
            Assert.Equal(FP.Zero, state.GetOffset(5));
        }

        [Fact]
        public void Door_state_bits_offsets_and_copies()
        {
            var state = new SCC.DoorState();
            state.Enable(65);
            // Bit indexes wrap modulo 64, so 65 addresses door 1. Offsets do not wrap: an index
            // outside 0 to 63 throws.
            Assert.Equal(2UL, state.EnabledMask);
            Assert.True(state.IsEnabled(1) && state.IsEnabled(65));
            state.Disable(1);
            Assert.Equal(0UL, state.EnabledMask);
            state.SetOffset(63, new FP(3));
            SCC.DoorState copy = state;
            state.SetOffset(63, FP.Zero);
            // Assigning the state copies its offsets too, so a later change to one is not seen by
            // the other.
            Assert.Equal(new FP(3), copy.GetOffset(63));
            foreach (int bad in new[] { -1, 64, int.MaxValue })
            {
                Assert.Equal("idx", Assert.Throws<ArgumentOutOfRangeException>(() => state.SetOffset(bad, FP.One)).ParamName);
                Assert.Equal("idx", Assert.Throws<ArgumentOutOfRangeException>(() => state.GetOffset(bad)).ParamName);
            }
            state.Init();
            Assert.Equal(0UL, state.EnabledMask);
        }

        [Fact]
        public void MoveDoor_pushes_an_enabled_door_out_of_the_player_only()
        {
            SCC.Door door = HorizontalDoor();
            var state = new SCC.DoorState();
            state.InitAllEnabled(1);
            // Offset 1 along (0, −1) puts the door at y = −1, half a unit from the player at y = −1.5.
            FVector2 player = V(8 * One, -One - One / 2);
            SCC.MoveDoor(ref player, FP.One, door, ref state, 0, FP.One);
            // The door at y = −1 pushes the player to a distance of radius plus margin, so y is −1
            // − 1 − Margin.
            Assert.Equal(V(8 * One, -2 * One - Margin), player);
            Assert.Equal(FP.One, state.GetOffset(0));

            // Out of range: nothing at all.
            SCC.MoveDoor(ref player, FP.One, door, ref state, 1, new FP(9));
            SCC.MoveDoor(ref player, FP.One, door, ref state, -1, new FP(9));
            Assert.Equal(FP.Zero, state.GetOffset(1));
            Assert.Equal(V(8 * One, -2 * One - Margin), player);
        }

        [Fact]
        public void MoveDoor_on_a_disabled_door_stores_the_offset_and_enabling_does_not_push()
        {
            SCC.Door door = HorizontalDoor();
            var state = new SCC.DoorState();
            FVector2 player = V(8 * One, -One - One / 2);
            SCC.MoveDoor(ref player, FP.One, door, ref state, 0, FP.One);
            Assert.Equal(FP.One, state.GetOffset(0));
            Assert.Equal(V(8 * One, -One - One / 2), player);

            // Enabling sets a bit and has no access to the player, who may end up overlapping the
            // door. The caller has to run PushOutFromDoors afterwards, as below.
            state.Enable(0);
            Assert.Equal(V(8 * One, -One - One / 2), player);
            Assert.False(SCC.IsStandable(player, FP.One, BigRoom(), door, state));
            SCC.PushOutFromDoors(ref player, FP.One, door, state);
            Assert.Equal(V(8 * One, -2 * One - Margin), player);
            Assert.True(SCC.IsStandable(player, FP.One, BigRoom(), door, state));
        }

        [Fact]
        public void Mask_bits_at_or_above_the_count_are_ignored()
        {
            // Capacity 8 leaves room for index 5, but one door was added; the count decides, not
            // the capacity.
            SCC.Door door = HorizontalDoor(capacity: 8);
            var state = new SCC.DoorState();
            state.Enable(5);
            FVector2 player = V(8 * One, -One / 2);
            SCC.PushOutFromDoors(ref player, FP.One, door, state);
            Assert.Equal(V(8 * One, -One / 2), player);
            Assert.True(SCC.IsStandable(player, FP.One, BigRoom(), door, state));

            // Door 0 enabled too: the walk reaches it first and stops at 5.
            state.Enable(0);
            SCC.PushOutFromDoors(ref player, FP.One, door, state);
            // The player is 0.5 from the door and needs 1 + Margin, so the push is the difference
            // and y ends at −1 − Margin.
            Assert.Equal(V(8 * One, -One / 2 - (One + Margin - One / 2)), player);
            // A null door set is accepted; the test passes here if the call does not throw.
            SCC.PushOutFromDoors(ref player, FP.One, null, state);
        }

        [Fact]
        public void Move_stops_at_an_enabled_door_and_passes_a_disabled_one()
        {
            SCC.Grid grid = BigRoom();
            SCC.Door door = HorizontalDoor();
            var state = new SCC.DoorState();
            FVector2 start = V(8 * One, -8 * One), vel = U(0, 12);

            FVector2 open = start;
            SCC.Move(ref open, vel, grid, door, state, 4);
            // With the door disabled the whole velocity is applied, from y = −8 to 4.
            Assert.Equal(U(8, 4), open);

            state.Enable(0);
            FVector2 shut = start;
            SCC.Move(ref shut, vel, grid, door, state, 4);
            // Door at y = 0, approached from below: contact at t = 7/12, less the margin.
            long t = FixedPointOracle.Div(7 * One, 12 * One);
            // Contact is when the centre is one radius below the door, at y = −1, after 7 of 12
            // units. Using the oracle keeps the expected value to the same raw rounding, and as
            // the move is square to the door nothing is left to slide along it.
            Assert.Equal(V(8 * One, -8 * One + FixedPointOracle.Mul(12 * One, t - Margin)), shut);

            // Slid by −2 along (0, −1), the door sits at y = 2.
            state.SetOffset(0, new FP(-2));
            FVector2 slid = start;
            SCC.Move(ref slid, vel, grid, door, state, 4);
            // Contact moves up to y = 1, which is 9 of the 12 units.
            long t2 = FixedPointOracle.Div(9 * One, 12 * One);
            Assert.Equal(V(8 * One, -8 * One + FixedPointOracle.Mul(12 * One, t2 - Margin)), slid);
        }

        [Fact]
        public void A_move_far_from_walls_reaches_a_door_through_the_global_box()
        {
            // No wall near the door: only the door boxes send the move into the slide loop.
            var grid = new SCC.Grid(new[] { U(-100, -100), U(100, -100), U(100, 100), U(-100, 100) }, FP.One, new FP(8));
            SCC.Door door = HorizontalDoor();
            var state = new SCC.DoorState();
            state.InitAllEnabled(1);
            FVector2 pos = V(8 * One, -8 * One);
            // The door's box spans x from −1 to 17 and y from −3 to 3, so the path starts outside
            // it and crosses it. The stop has to equal the one in the smaller room.
            SCC.Move(ref pos, U(0, 12), grid, door, state, 4);
            long t = FixedPointOracle.Div(7 * One, 12 * One);
            Assert.Equal(V(8 * One, -8 * One + FixedPointOracle.Mul(12 * One, t - Margin)), pos);
        }

        /// <summary>
        /// A 64 by 64 square centred on the origin, wide enough that the standable checks above are
        /// decided by the door alone.
        /// </summary>
        private static SCC.Grid BigRoom() => new SCC.Grid(new[] { U(-32, -32), U(32, -32), U(32, 32), U(-32, 32) }, FP.One, new FP(4));
    }
}
