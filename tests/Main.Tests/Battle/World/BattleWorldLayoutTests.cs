/*
 * Pins the memory layout of the battle records and the small properties computed from their
 * fields. Sizes are checked by type through reflection, while offsets are measured by subtracting
 * the address of a local record from the address of a field. A field that is added, resized or
 * moved therefore fails here, before code that addresses the records by byte position reads the
 * wrong data.
 */
using System;
using System.Runtime.CompilerServices;
using FECS.Game;
using Runtime.Optimize.GPUAnimation;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleWorldLayoutTests
    {
        /// <summary>
        /// Expected sizes in bytes, padding included. A deliberate change to a record needs its
        /// number changed here and in whatever else addresses it by offset.
        /// </summary>
        public static TheoryData<Type, int> RecordSizes => new TheoryData<Type, int>
        {
            { typeof(AnimComponent), 136 }, { typeof(LinkComponent), 20 },
            { typeof(AnimSubComponent), 64 }, { typeof(MeshComponent), 52 },
            { typeof(ArtifactFollowComponent), 8 }, { typeof(MovementComponent), 368 },
            { typeof(BRGComponent), 28 }, { typeof(NPCHudComponent), 116 },
            { typeof(BindComponent), 32 }, { typeof(PlayerViewComponent), 8 },
            { typeof(BoneAnimComponent), 8 }, { typeof(ProjSyncComponent), 104 },
            { typeof(BoneBindComponent), 96 }, { typeof(RopeComponent), 280 },
            { typeof(CircleRegionComponent), 4 }, { typeof(ShadowComponent), 64 },
            { typeof(HealthViewComponent), 16 }, { typeof(SwordComponent), 80 },
            { typeof(HudComponent), 96 }, { typeof(TrailComponent), 544 },
            { typeof(ItemDropComponent), 56 }, { typeof(TransComponent), 40 },
            { typeof(ItemPickedViewComponent), 20 }, { typeof(TransSyncComponent), 72 },
            { typeof(LightningComponent), 24 }, { typeof(UnitChildsComponent), 16 },
            { typeof(MotionConfig), 412 }, { typeof(MotionSequenceConfig), 168 }, { typeof(MotionRuntime), 108 },
            { typeof(AnimationTickerClip), 24 },
        };

        [Theory]
        [MemberData(nameof(RecordSizes))]
        public void Records_have_the_sizes_both_sides_address(Type record, int size)
        {
            // The record type is known only at run time, so the generic SizeOf is closed over it
            // by reflection. It is static and takes no arguments, hence the two nulls.
            int actual = (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(record).Invoke(null, null)!;
            Assert.Equal(size, actual);
            // Automatic layout would let the runtime reorder fields, so a matching size alone
            // would not prove a stable record.
            Assert.True(record.IsLayoutSequential || record.IsExplicitLayout);
        }

        [Fact]
        public void Motion_blocks_keep_their_offsets()
        {
            MotionConfig config = default;
            // A local struct can have its address taken without pinning. Buffer fields already
            // yield a pointer, while plain fields need the address operator; casting to byte
            // pointers makes each difference a count of bytes.
            byte* c = (byte*)&config;
            Assert.Equal(27, (int)(config.planParamOffset - c));
            Assert.Equal(72, (int)((byte*)config.planEaseMin - c));
            Assert.Equal(140, (int)((byte*)config.nodeParams - c));
            Assert.Equal(408, (int)((byte*)&config.steerFaceTauFar - c));
            Assert.Equal(56, (int)((byte*)config.planMeta - c));
            Assert.Equal(132, (int)(config.nodeTypes - c));

            MotionSequenceConfig sequence = default;
            byte* s = (byte*)&sequence;
            Assert.Equal(8, (int)((byte*)sequence.clipConfigPointers - s));
            Assert.Equal(72, (int)((byte*)sequence.clipDurations - s));
            Assert.Equal(160, (int)(sequence.clipFollowMovement - s));

            MovementComponent movement = default;
            byte* m = (byte*)&movement;
            Assert.Equal(48, (int)((byte*)&movement.primaryRuntime - m));
            // The two runtimes lie back to back: 48 plus the 108 bytes of a MotionRuntime gives
            // 156.
            Assert.Equal(156, (int)((byte*)&movement.secondaryRuntime - m));
            Assert.Equal(366, (int)(&movement.viewEvent - m));
        }

        [Fact]
        public void Motion_flags_read_their_bits()
        {
            // Bits 0, 2 and 4 are set and bits 1 and 3 are clear, so a property reading a
            // neighbouring bit would give the wrong answer.
            var config = new MotionConfig { flags = 0b1_0101 };
            Assert.True(config.IsLoop);
            Assert.False(config.UpdateRotation);
            Assert.True(config.ExecuteOnce);
            Assert.True(config.HasCircularNodes);
        }

        /// <summary>
        /// The ratio is not clamped: -10 of 5 gives -2 and 150 of 100 gives 1.5. A maximum of zero
        /// gives 0 instead of dividing, and a unit is alive only while its current health is above
        /// zero.
        /// </summary>
        [Theory]
        [InlineData(0, 0, 0f, false)]
        [InlineData(0, 100, 0f, false)]
        [InlineData(50, 100, 0.5f, true)]
        [InlineData(-10, 5, -2f, false)]
        [InlineData(150, 100, 1.5f, true)]
        public void Health_ratio_and_alive(long current, long max, float ratio, bool alive)
        {
            var health = new HealthViewComponent { currentHealth = current, maxHealth = max };
            Assert.Equal(ratio, health.ratio);
            Assert.Equal(alive, health.isAlive);
        }
    }
}
