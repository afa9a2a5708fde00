/*
 * Proves that threading does not change results: two identically filled worlds run 40 frames, one
 * with jobs inline and one on the workers, and their rows are compared byte for byte. Run builds a
 * world with Populated, switches the static inline mode, steps the frames and returns a Snapshot.
 * This only works if Populated is deterministic, so its rows depend on nothing but the loop index
 * and a fixed random state.
 */
using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Battle.Fixtures.HotFix;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace Main.Tests.Battle
{
    /// <summary>The seven sword and effect systems give the same rows on the workers as inline.</summary>
    public sealed unsafe class BattleEffectsThreadingTests : BattleUnitViewsTest
    {
        private const int Rows = 500;

        private GameWorld Populated()
        {
            GameWorld w = StartedWorld(
                x => x.AddSystem<SwordAttackSystem>(),
                x => x.AddSystem<SwordAroundSystem>(),
                x => x.AddSystem<SwordLoginSystem>(),
                x => x.AddSystem<LightningSystem>(),
                x => x.AddSystem<CircleRegionSystem>(),
                x => x.AddSystem<EnemyDeathParticleUpdateSystem>(),
                x => x.AddSystem<ItemDropSystem>());
            SwordLoginSystem login = w.GetSystem<SwordLoginSystem>()!;
            login.endPos = new Vector3(0, 10, 0);
            login.aroundRadius = 6f;
            login.maxTime = 2f;
            login.colorFadeTime = 1f;
            login.endColor = Vector4.One;
            // A fixed state makes both worlds draw the same random numbers; otherwise the
            // particles would differ whatever the threading.
            w.GetSystem<EnemyDeathParticleUpdateSystem>()!.RandomState = 4242u;
            __QV q = w.QV;
            EID[] players = new EID[4];
            for (int i = 0; i < players.Length; i++)
            {
                players[i] = SetOf<PlayerAliveGroup>(w).CreateEntity();
                q.VPlayerAlive.Trans_Get(players[i]) = new TransComponent { position = new Vector3(i * 9, 0, 0), rotation = Quaternion.Identity, scale = Vector3.One };
                // Players 1 and 3 are moving and 0 and 2 stand still, so swords of both kinds
                // occur.
                q.VPlayerAlive.TransSync_Get(players[i]) = new TransSyncComponent { isUpdateTargetPosition = i % 2 == 1, targetPosition = Vector3.UnitX };
                q.VPlayerAlive.Anim_Get(players[i]) = default;
            }
            for (int i = 0; i < Rows; i++)
            {
                // Integer division lays the rows out on a grid 30 wide: row 499 lands at x 19, z
                // 16.
                var at = new Vector3(i % 30, 2, i / 30);
                EID s = SetOf<SwordGroup>(w).CreateEntity();
                q.Sword.Trans_Get(s) = new TransComponent { position = at, rotation = Quaternion.Identity, scale = Vector3.One };
                // Every seventh sword starts at -0.4, which is 12 frames of return flight at 30
                // frames a second; the others start between 0 and 0.4.
                q.Sword.Mesh_Get(s) = new MeshComponent { time = i % 7 == 0 ? -0.4f : i % 5 * 0.1f };
                // playerIndex runs from 0 to 4 but there are only four players, so every fifth
                // sword refers to none. The different moduli mix states, modes and owners across
                // the rows.
                q.Sword.Sword_Get(s) = new SwordComponent { state = i % 3 == 0 ? 1 : 0, attackMode = i % 4, swordID = i % 13, playerIndex = i % 5, targetPosition = new Vector3(40 - i % 80, 0, 30), targetHitHeight = 1 };
                EID l = SetOf<SwordLoginGroup>(w).CreateEntity();
                q.SwordLogin.Trans_Get(l) = new TransComponent { rotation = Quaternion.Identity, scale = Vector3.One };
                // Clocks run from 0 down to -0.8, so some swords move at once and others first
                // wait up to 24 frames.
                q.SwordLogin.Mesh_Get(l) = new MeshComponent { time = i % 9 * -0.1f };
                EID p = SetOf<EnemyDeathParticleGroup>(w).CreateEntity();
                q.EnemyDeathParticle.Trans_Get(p) = new TransComponent { position = at, rotation = Quaternion.Identity, scale = Vector3.One };
                q.EnemyDeathParticle.Mesh_Get(p) = default;
                EID b = SetOf<LightningGroup>(w).CreateEntity();
                q.Lightning.Trans_Get(b) = new TransComponent { position = at, rotation = Quaternion.Identity, scale = Vector3.One };
                q.Lightning.Mesh_Get(b) = new MeshComponent { data = new Vector4(0.2f + i % 4 * 0.1f, 0, 0, 0) };
                // Even rows link two neighbouring players, wrapping from the last to the first;
                // odd rows have a null end, which covers the bolt without a target.
                q.Lightning.Lightning_Get(b) = new LightningComponent { startTrans = PlayerTrans(q, players[i % 4]), endTrans = i % 2 == 0 ? PlayerTrans(q, players[(i + 1) % 4]) : null };
                EID c = SetOf<CircleRegionGroup>(w).CreateEntity();
                q.CircleRegion.Mesh_Get(c) = new MeshComponent { time = i % 3 };
                q.CircleRegion.CircleRegion_Get(c) = new CircleRegionComponent { lifeTime = i % 2 };
                EID d = SetOf<ItemPickedViewGroup>(w).CreateEntity();
                q.ItemPickedView.Trans_Get(d) = new TransComponent { position = at, rotation = Quaternion.Identity, scale = Vector3.One };
                q.ItemPickedView.Mesh_Get(d) = new MeshComponent { time = i % 2 == 0 ? 0.01f : 11f, data = new Vector4(3, 0, 4, 0.3f) };
                q.ItemPickedView.ItemDrop_Get(d) = new ItemDropComponent { playerTarget = players[i % 4] };
            }
            return w;
        }

        /// <summary>
        /// The raw address is not tracked by the runtime and holds only while the player's row
        /// stays in place. That is why all players are created before any pointer is taken.
        /// </summary>
        private static TransComponent* PlayerTrans(__QV q, EID id) => (TransComponent*)Unsafe.AsPointer(ref q.VPlayerAlive.Trans_Get(id));

        /// <summary>
        /// Raw bytes make the comparison bit-exact, stricter than comparing floats. The lightning
        /// component is left out because it holds addresses, which differ between two worlds.
        /// Counts are read after the frames, so a row removed in only one run shows up as a
        /// different length.
        /// </summary>
        private static byte[] Snapshot(GameWorld w)
        {
            __QV q = w.QV;
            var bytes = new System.Collections.Generic.List<byte>();
            void Add<T>(T* column, int count) where T : unmanaged => bytes.AddRange(new ReadOnlySpan<byte>(column, count * sizeof(T)).ToArray());
            Add(q.Sword.Trans, q.Sword.Count);
            Add(q.Sword.Mesh, q.Sword.Count);
            Add(q.SwordLogin.Trans, q.SwordLogin.Count);
            Add(q.SwordLogin.Mesh, q.SwordLogin.Count);
            Add(q.EnemyDeathParticle.Trans, q.EnemyDeathParticle.Count);
            Add(q.EnemyDeathParticle.Mesh, q.EnemyDeathParticle.Count);
            Add(q.Lightning.Trans, q.Lightning.Count);
            Add(q.Lightning.Mesh, q.Lightning.Count);
            Add(q.CircleRegion.Mesh, q.CircleRegion.Count);
            Add(q.CircleRegion.CircleRegion, q.CircleRegion.Count);
            Add(q.ItemPickedView.Trans, q.ItemPickedView.Count);
            Add(q.ItemPickedView.Mesh, q.ItemPickedView.Count);
            Add(q.ItemPickedView.ItemDrop, q.ItemPickedView.Count);
            return bytes.ToArray();
        }

        private byte[] Run(bool inline)
        {
            GameWorld w = Populated();
            JobScheduler.InlineMode = inline;
            for (int f = 0; f < 40; f++)
            {
                // The delta has to be set before BeginFrame, and both come before Update. Forty
                // frames of 1/30 make about 1.33 seconds.
                FrameTime.SetPendingDelta(1f / 30f);
                FrameTime.BeginFrame();
                w.Update();
            }
            // The mode is static, so it is put back before the snapshot and before whatever test
            // runs next.
            JobScheduler.InlineMode = true;
            return Snapshot(w);
        }

        [Fact]
        public void Forty_frames_on_the_workers_write_the_same_rows_as_inline()
        {
            byte[] expected = Run(inline: true);
            byte[] actual = Run(inline: false);
            Assert.Equal(expected.Length, actual.Length);
            Assert.True(expected.AsSpan().SequenceEqual(actual), "threaded rows differ from inline ones");
            // Compares with a freshly filled world that never ran a frame. Without this, systems
            // that did nothing would pass the test above.
            Assert.False(expected.AsSpan().SequenceEqual(Snapshot(Populated())), "the frames changed nothing");
        }
    }
}
