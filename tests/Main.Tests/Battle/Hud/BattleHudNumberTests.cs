/*
 * Tests damage numbers from the queued hit to the end of the number's life. A test queues hits
 * through HUDHelper.CreateDamageHUD, the next world.Update lays them out as glyphs and makes the
 * HudNumber entities, and the test reads those back through world.QV.HudNumber. The font setting
 * is static state in HUDHelper, so a test that needs a certain size or form applies it before it
 * queues a hit. Hits lists the expected layouts, and NumberWorld adds animation and removal only
 * on request, so the other tests see the values just as they were spawned.
 */
using System.Collections.Generic;
using System.Numerics;
using BRG;
using FECS.Game;
using Nimbo.Engine;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleHudNumberTests : BattleHudTest
    {
        /// <summary>One damage-number entity: glyph sprites and offsets, batch, base scale and position.</summary>
        public sealed record Part(int[] Sprites, float[] Offsets, int Batch, float Scale, Vector3 Position);

        /// <summary>
        /// X stays 0 because the hits are made at the origin and sideways placement is left to the
        /// glyph offsets. What remains in y and z is the shift that the hit type adds.
        /// </summary>
        private static Part P(int[] sprites, float[] offsets, int batch, float scale, float y = 0f, float z = 0f) => new Part(sprites, offsets, batch, scale, new Vector3(0f, y, z));

        /// <summary>
        /// Each offset is the start plus the widths of the glyphs before it, so the last width only
        /// sets the array length. Run(-0.1875f, D, D, D) gives -0.1875, -0.1875 + D and -0.1875 +
        /// 2D.
        /// </summary>
        private static float[] Run(float start, params float[] widths)
        {
            var o = new float[widths.Length];
            float x = start;
            for (int i = 0; i < widths.Length; i++)
            {
                o[i] = x;
                x += widths[i];
            }
            return o;
        }

        private const float D = DigitWidth;
        /// <summary>
        /// Sprite index of digit 0 in the critical set: digit 5 is sprite 25, and sprite 38 is the
        /// icon in front of the digits.
        /// </summary>
        private const int Crit = 20;
        /// <summary>
        /// Sprite index of digit 0 in the heal set, so a 7 is sprite 47.
        /// </summary>
        private const int Heal = 40;

        /// <summary>
        /// The columns are name, font setting, hit type, packed unit, damage and expected parts.
        /// The unit sits in the low byte and its decimal digit in the next: with decimal 3, damage
        /// 1 reads 1.3 while damage 12 drops the decimal. Batch is the glyph count minus one in
        /// every row. The start moves left as the number widens, from -0.0625 for one digit to
        /// -0.1875 for three. In a split the tail begins where the head ends: -0.5625 plus one
        /// digit gives -0.4375.
        /// </summary>
        public static TheoryData<string, int, int, int, long, Part[]> Hits => new TheoryData<string, int, int, int, long, Part[]>
        {
            { "123", 2, 0, 0, 123, new[] { P(new[] { 1, 2, 3 }, Run(-0.1875f, D, D, D), 2, 4.5f) } },
            { "dodge", 2, 4, 0, 0, new[] { P(new[] { 19 }, new[] { 0f }, 0, 5f, 1.2f) } },
            { "absorb", 2, 3, 0, 50, new[] { P(new[] { 18 }, new[] { 0f }, 0, 5f, 1.2f) } },
            { "critical 5", 2, 1, 0, 5, new[] { P(new[] { Crit + 18, Crit + 5 }, Run(-0.1875f, IconWidth, D), 1, 6f, 1.6f, -0.1f) } },
            { "heal 7", 2, 2, 0, 7, new[] { P(new[] { Heal + 7 }, new[] { -0.0625f }, 0, 4.5f, 2.3f) } },
            { "NumberSize 3", 3, 0, 0, 123, new[] { P(new[] { 1, 2, 3 }, Run(-0.1875f, D, D, D), 2, 9f) } },
            { "NumberSize 1", 1, 0, 0, 123, new[] { P(new[] { 1, 2, 3 }, Run(-0.1875f, D, D, D), 2, 2.25f) } },
            { "12 with unit 1 and decimal 3", 2, 0, 1 | (3 << 8), 12, new[] { P(new[] { 1, 2, 11 }, Run(-0.21875f, D, D, UnitWidth), 2, 4.5f) } },
            { "1 with unit 1 and decimal 3", 2, 0, 1 | (3 << 8), 1, new[] { P(new[] { 1, 10, 3, 11 }, Run(-0.25f, D, DotWidth, D, UnitWidth), 3, 4.5f) } },
            // The decimal is the thousands digit of the last four digits dropped: 123,456,789 reads 1.2 with unit 2.
            { "raw value over two divisions", 2, 0, 0, 123456789, new[] { P(new[] { 1, 10, 2, 12 }, Run(-0.25f, D, DotWidth, D, UnitWidth), 3, 4.5f) } },
            { "long form that fits one part", 5, 0, 0, 123, new[] { P(new[] { 1, 2, 3 }, Run(-0.1875f, D, D, D), 2, 4.5f) } },
            {
                "long form split", 5, 0, 0, 123456789, new[]
                {
                    P(new[] { 1 }, new[] { -0.5625f }, 0, 4.5f),
                    P(new[] { 2, 0, 0, 0, 0, 0, 0, 0 }, Run(-0.4375f, D, D, D, D, D, D, D, D), 7, 4.5f),
                }
            },
            // The tail shows exactly the seven digits the split gave it, so the parts read 1 and 2345000.
            {
                "critical split into one head digit", 5, 1, 0, 12345678, new[]
                {
                    P(new[] { Crit + 18, Crit + 1 }, Run(-0.625f, IconWidth, D), 1, 6f, 1.6f, -0.1f),
                    P(new[] { Crit + 2, Crit + 3, Crit + 4, Crit + 5, Crit, Crit, Crit }, Run(-0.25f, D, D, D, D, D, D, D), 6, 6f, 1.6f, -0.1f),
                }
            },
        };

        /// <summary>
        /// Without animate, the lift values and scale stay as the spawner wrote them, and without
        /// remove an ended number stays in its group where it can be inspected.
        /// </summary>
        private GameWorld NumberWorld(bool animate = false, bool remove = false)
        {
            HudFamily();
            return StartedWorld(w =>
            {
                w.AddSystem<HUDSpawnerSystem>();
                w.AddSystem<PostProcessSystem>();
                if (animate) w.AddSystem<HUDNumberSystem>();
                if (remove)
                {
                    w.AddSystem<LinkUpdateSystem>();
                    w.AddSystem<RemoveSystem>();
                }
            });
        }

        /// <summary>
        /// The null-forgiving operator holds because NumberWorld registers the spawner in every
        /// world it builds.
        /// </summary>
        private static HUDSpawnerSystem Spawner(GameWorld world) => world.GetSystem<HUDSpawnerSystem>()!;

        /// <summary>
        /// Settings below zero act like 0, 1 to 3 map straight to the size in short form, and 5 and
        /// 7 switch on the long form with sizes 2 and 3.
        /// </summary>
        [Theory]
        [InlineData(-1, 0, false)]
        [InlineData(0, 0, false)]
        [InlineData(1, 1, false)]
        [InlineData(2, 2, false)]
        [InlineData(3, 3, false)]
        [InlineData(5, 2, true)]
        [InlineData(7, 3, true)]
        public void The_font_setting_picks_size_and_form(int setting, int size, bool longForm)
        {
            HUDHelper.ApplyFontSet(setting);
            Assert.Equal((size, longForm), (HUDHelper.NumberSize, HUDHelper.LongDamage));
        }

        [Fact]
        public void Without_a_setting_service_numbers_use_the_default_size_and_size_0_queues_nothing()
        {
            GameWorld world = NumberWorld();
            HUDHelper.CreateDamageHUD(Spawner(world), 0, 0, 5, Vector3.Zero);
            // The size is read after the first hit, with no ApplyFontSet call before it in this
            // test, so 2 is the value used when nothing was set.
            Assert.Equal((2, false, 1), (HUDHelper.NumberSize, HUDHelper.LongDamage, Spawner(world).QueueCount));
            HUDHelper.ApplyFontSet(0);
            HUDHelper.CreateDamageHUD(Spawner(world), 0, 0, 5, Vector3.Zero);
            Assert.Equal(1, Spawner(world).QueueCount);
        }

        /// <summary>
        /// The hit is only queued here, since no update runs: capacity must already have grown
        /// while the instance counts are still 0. The long form asks for more room in kinds 6 and
        /// 7, which match the seven- and eight-glyph batches that only split numbers reach in Hits.
        /// </summary>
        [Theory]
        [InlineData(2, new[] { 64, 64, 64, 128, 128, 128, 32, 32 })]
        [InlineData(5, new[] { 64, 64, 64, 128, 128, 128, 128, 256 })]
        public void The_first_hit_grows_every_hud_kind_and_leaves_it_empty(int setting, int[] warm)
        {
            GameWorld world = NumberWorld();
            BRG_HUD_Render hud = BRG_HUD_Render.Instance!;
            HUDHelper.ApplyFontSet(setting);
            HUDHelper.CreateDamageHUD(Spawner(world), 0, 0, 5, Vector3.Zero);
            for (int b = 0; b < 8; b++)
            {
                Assert.True(hud.Units[b].MaxCapacity >= warm[b], $"kind {b}: {hud.Units[b].MaxCapacity}");
                Assert.Equal(0, hud.Units[b].m_instanceCount);
            }
        }

        [Theory]
        [MemberData(nameof(Hits))]
        public void A_hit_becomes_numbers_with_these_glyphs(string name, int setting, int type, int unit, long damage, Part[] expected)
        {
            GameWorld world = NumberWorld();
            HUDHelper.ApplyFontSet(setting);
            HUDHelper.CreateDamageHUD(Spawner(world), type, unit, damage, Vector3.Zero);
            world.Update();
            QueryHudNumber q = world.QV.HudNumber;
            Assert.True(expected.Length == q.Count, name);
            for (int i = 0; i < expected.Length; i++)
            {
                Part part = expected[i];
                float[] sprites = Floats(q.Hud[i].data);
                float[] offsets = Floats(q.Hud[i].offset);
                for (int k = 0; k < 8; k++)
                {
                    // Slots past the last glyph must be 0. That is also the sprite of digit 0, so
                    // the batch index below is what tells a trailing zero from an unused slot.
                    Assert.Equal(k < part.Sprites.Length ? part.Sprites[k] : 0f, sprites[k]);
                    Near(k < part.Offsets.Length ? part.Offsets[k] : 0f, offsets[k]);
                }
                Assert.Equal(part.Batch, q.BRG[i].batchIndex);
                Assert.Equal(part.Scale, q.Hud[i].liftData.W);
                // The full 0.6 s of life is still there because this world has no HUDNumberSystem
                // to count it down.
                Assert.Equal(0.6f, q.Hud[i].liftData.Z);
                Assert.Equal(Vector4.One, q.Hud[i].color);
                Near(part.Position, q.Trans[i].position, 1e-6f);
            }
            if (expected.Length == 2)
            {
                // Both parts of one number rise together.
                Assert.Equal(q.Hud[0].liftData.X, q.Hud[1].liftData.X);
                Assert.Equal(q.Hud[0].liftData.Y, q.Hud[1].liftData.Y);
            }
        }

        /// <summary>
        /// The queue holds 256 hits. A split number takes two entries or none, so it can never
        /// leave a head without its tail.
        /// </summary>
        [Fact]
        public void The_257th_hit_is_dropped_and_a_split_needs_two_free_slots()
        {
            GameWorld world = NumberWorld();
            HUDSpawnerSystem spawner = Spawner(world);
            for (int i = 0; i < 257; i++) HUDHelper.CreateDamageHUD(spawner, 0, 0, i + 1, Vector3.Zero);
            Assert.Equal(256, spawner.QueueCount);
            spawner.Clear();

            HUDHelper.ApplyFontSet(5);
            for (int i = 0; i < 255; i++) HUDHelper.CreateDamageHUD(spawner, 0, 0, 1, Vector3.Zero);
            // One slot is left and this hit needs two, so the count must stay at 255; the
            // single-part hit after it still gets the last slot.
            HUDHelper.CreateDamageHUD(spawner, 0, 0, 123456789, Vector3.Zero);
            Assert.Equal(255, spawner.QueueCount);
            HUDHelper.CreateDamageHUD(spawner, 0, 0, 7, Vector3.Zero);
            Assert.Equal(256, spawner.QueueCount);
        }

        /// <summary>
        /// With 0.05 s frames, the life reads 0.6, 0.55, 0.5 and 0.45 after the four updates, and
        /// the scale goes from three times the base 4.5 to two times and then one.
        /// </summary>
        [Fact]
        public void A_number_is_made_at_the_end_of_its_frame_pops_then_rises_and_fades()
        {
            GameWorld world = NumberWorld(animate: true);
            HUDHelper.CreateDamageHUD(Spawner(world), 0, 0, 5, Vector3.Zero);
            Frame(0.05f);
            world.Update();
            QueryHudNumber q = world.QV.HudNumber;
            Assert.Equal(1, q.Count);
            // The life is still whole after the first update, so the number was made after the
            // animation had run in that frame.
            Assert.Equal(0.6f, q.Hud[0].liftData.Z);
            Assert.Equal(new Vector3(13.5f), q.Trans[0].scale);

            world.Update();
            Near(0.55f, q.Hud[0].liftData.Z);
            Near(13.5f, q.Trans[0].scale.X);
            world.Update();
            Near(0.5f, q.Hud[0].liftData.Z);
            Near(9f, q.Trans[0].scale.X);
            Assert.Equal(1f, q.Hud[0].color.W);

            Vector4 lift = q.Hud[0].liftData;
            Vector3 before = q.Trans[0].position;
            world.Update();
            // The speed drops by 30 * 0.05 = 1.5 first, and the position then moves by the new
            // speed. Using the old lift.Y for the move would miss the expected height by 0.075.
            float vy = lift.Y - 30f * 0.05f;
            Near(0.45f, q.Hud[0].liftData.Z);
            Near(vy, q.Hud[0].liftData.Y);
            // Alpha follows the remaining life: 0.45 / 0.6 = 0.75.
            Near(0.45f / 0.6f, q.Hud[0].color.W);
            Near(new Vector3(before.X + lift.X * 0.05f, before.Y + vy * 0.05f, before.Z), q.Trans[0].position);
            Assert.Equal(new Vector3(4.5f), q.Trans[0].scale);
        }

        [Fact]
        public void An_ended_number_is_removed_in_battle_only()
        {
            GameWorld world = NumberWorld(animate: true, remove: true);
            HUDHelper.CreateDamageHUD(Spawner(world), 0, 0, 5, Vector3.Zero);
            Frame(0.2f);
            // The first update makes the number and the other four take 0.2 s each from its 0.6 s,
            // one step more than needed, so float rounding cannot leave a small positive rest.
            for (int i = 0; i < 5; i++) world.Update();
            Assert.Equal(1, world.QV.HudNumber.Count);
            Assert.True(world.QV.HudNumber.Hud[0].liftData.Z <= 0f);
            world.InBattle = true;
            world.Update();
            Assert.Equal(0, world.QV.HudNumber.Count);
        }

        [Fact]
        public void Without_the_layout_job_no_number_is_made_from_stale_records()
        {
            GameWorld world = NumberWorld();
            HUDHelper.CreateDamageHUD(Spawner(world), 0, 0, 5, Vector3.Zero);
            // While this flag is set the queued hit is not laid out, yet it is kept: the update
            // after the flag is cleared makes one number without a new hit.
            ECSConst.BattlePowerSaveActive = true;
            world.Update();
            Assert.Equal(0, world.QV.HudNumber.Count);
            ECSConst.BattlePowerSaveActive = false;
            world.Update();
            Assert.Equal(1, world.QV.HudNumber.Count);
        }

        [Fact]
        public void Hits_laid_out_on_worker_threads_each_get_their_own_lift()
        {
            GameWorld world = NumberWorld();
            // Leaving inline mode lets the layout job run on worker threads, where several batches
            // can draw random lifts at the same time.
            JobScheduler.InlineMode = false;
            for (int i = 0; i < 256; i++) HUDHelper.CreateDamageHUD(Spawner(world), 0, 0, i + 1, Vector3.Zero);
            world.Update();
            QueryHudNumber q = world.QV.HudNumber;
            Assert.Equal(256, q.Count);
            // Collects the distinct (X, Y) pairs. Two batches starting from the same random state
            // would repeat pairs and leave fewer than 256.
            var lifts = new HashSet<(float, float)>();
            for (int i = 0; i < 256; i++)
            {
                Vector4 lift = q.Hud[i].liftData;
                Assert.InRange(lift.X, -8f, 8f);
                Assert.InRange(lift.Y, 6f, 15f);
                lifts.Add((lift.X, lift.Y));
            }
            // Items of different batches of 64 drew from their own states.
            Assert.Equal(256, lifts.Count);
        }
    }
}
