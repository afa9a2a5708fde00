using System;
using FECS.Game;

namespace HotFix.Game.Battle
{
    /// <summary>
    /// The battle's frame order: every view system (and the one wait) in the order the world runs them, each row with
    /// the feature whose records it moves. This table is the only place the order is written; the demo adds the
    /// systems from it. Every job system joins one chain, so no two jobs touch one record at once.
    /// </summary>
    internal static class BattleFrameOrder
    {
        /// <summary>The rows in frame order; each adds one system at the end of the world's frame.</summary>
        internal static readonly Action<GameWorld>[] Steps =
        {
            // On the main thread, before any job: it only queues what the last frame finished.
            Add<RemoveSystem>,

            // The effects. Their jobs start without waiting for earlier ones, so they go first, when nothing else is in
            // flight. Each writes only its own group's rows (the sword attack waits for the orbit, and the two take
            // swords of different states); they only read the units.
            Add<CircleRegionSystem>, // CircleRegions
            Add<SwordAroundSystem>, // Swords
            Add<SwordAttackSystem>, // Swords
            Add<SwordLoginSystem>, // SwordLogin
            Add<EnemyDeathParticleUpdateSystem>, // DeathParticles
            Add<ItemDropSystem>, // ItemDrops
            Add<BoneAnimSystem>, // Attachments: the copy reads the owners before the sync writes them.
            Add<LightningSystem>, // Lightning

            // The unit sync and the animation ticking start their jobs without waiting too, and they write the unit
            // transforms and animation records the effects read: those jobs must be done first.
            Add<BattleJobFence>,

            // What moves sync targets or units itself, before the sync.
            Add<EnemyDeathMotionSystem>, // Deaths: dying units only, on the main thread.
            Add<MovementSystem>, // ScriptedBullets: clips of the bullets, whose swords neither sword system takes.
            Add<TrailRegisFlushSystem>, // Trails, on the main thread.

            // The units; then what is placed from the synced units.
            Add<TransSyncSystem>,
            Add<TerrainHeightSyncSystem>, // Terrain
            Add<ProjSyncSystem>, // Projectiles: projectiles only.
            Add<ShadowSystem>, // ShadowClones
            Add<BindSystem>, // Attachments
            Add<BoneBindSystem>, // Attachments

            // The links place the linked children; then the ribbons follow their placed heads.
            Add<LinkUpdateSystem>,
            Add<TrailUpdateSystem>, // Trails
            Add<RopeUpdateSystem>, // Ropes

            // Culling, animation and sub-models; then the records the writers read.
            Add<CameraCullingSystem>,
            Add<AnimSystem>,
            Add<AnimSubSystem>,
            Add<HUDBloodSystem>, // BloodBars
            Add<PostProcessSystem>, // DamageNumbers
            Add<HUDNumberSystem>, // DamageNumbers
            Add<NPCHudSystem>, // NpcMarkers

            // The four writers side by side, each on its own family; the spawner makes the frame's damage numbers once
            // every job completed.
            Add<AnimRendererSystem>,
            Add<MeshRendererSystem>,
            Add<HUDRendererSystem>,
            Add<TrailRendererSystem>,
            Add<HUDSpawnerSystem>,
        };

        /// <summary>Adds every system of the table to <paramref name="world"/>, in frame order.</summary>
        internal static void AddTo(GameWorld world)
        {
            foreach (Action<GameWorld> step in Steps) step(world);
        }

        private static void Add<T>(GameWorld world) where T : GameSystemBase, new() => world.AddSystem<T>();
    }
}
