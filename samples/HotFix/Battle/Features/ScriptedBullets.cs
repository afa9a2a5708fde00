/*
 * Fires trailed bullets from living players and lets the movement system fly them along clips
 * baked once in Start. LogicStep decides who shoots and at which point; Fire then creates the
 * entity, fills its components, registers a movement and only afterwards sets the options that
 * need the movement's id. The bullets live in the same entity group as the ring swords of the
 * Swords feature, so the live count and the hash cover both, and the state value tells them apart.
 * The clip pointers come from the baker and stay in use until Dispose.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// Players fire bullets (sword-group meshes) along clips baked from motion nodes: straight shots, orbiting charges
    /// with random channels, homing shots with a turn response, steered blades (brake, hold, dash, weave) and a
    /// three-clip sequence with a cross-fade, each with a trail. A finished movement takes its bullet (and so its trail) with it.
    /// </summary>
    public sealed unsafe class ScriptedBullets : BattleFeature
    {
        /// <summary>
        /// Compared with the whole sword query, ring swords included. With 4 players and 12 ring
        /// swords each, 48 places are taken and 192 remain for bullets.
        /// </summary>
        private const int MaxLive = 240;
        private static readonly Vector4 BladeColour = new Vector4(0.8f, 0.9f, 1f, 1f);

        /// <summary>
        /// Source of the clips and the sequence; the pointers below are not freed one by one but
        /// given up together when the baker is disposed.
        /// </summary>
        private readonly MotionClipBaker m_Baker = new MotionClipBaker();
        private MotionConfig* m_Straight, m_Orbit, m_Homing, m_Steered;
        private MotionSequenceConfig* m_Sequence;
        private BattleDemo? m_Demo;
        private GameWorld? m_World;
        /// <summary>
        /// Counts shots across all players, so shots fired one after another take different clips
        /// even when they come from different players.
        /// </summary>
        private int m_Next;

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_Demo = demo;
            m_World = world;
            m_Straight = m_Baker.Bake(1.2f, MotionClipBaker.UpdateRotation, true,
                new MotionNode { type = MotionNodeType.Linear, param_EndPoint = new Vector3(0f, 0f, 30f) },
                new MotionNode { type = MotionNodeType.HeightParabola, param_Parabola_StartHeight = 0f, param_Parabola_PeakHeight = 1.5f, param_Parabola_EndHeight = 0f });
            // The channel numbers 1, 2 and 3 select the first three values that Fire passes to
            // SetRandomChannels. With a radius scale between 0.6 and 1.4, the base radius of 3
            // gives orbits from 1.8 to 4.2. Reordering that vector means renumbering here and in
            // the steered clip, which uses channel 4.
            m_Orbit = m_Baker.Bake(2f, MotionClipBaker.UpdateRotation, false,
                new MotionNode
                {
                    type = MotionNodeType.Circle, param_Center = Vector3.Zero, param_Radius = 3f, param_Circle_AngularSpeed = 540f,
                    param_Circle_RadiusChannel = 1, param_Circle_AngularChannel = 2, param_Circle_StartAngleChannel = 3, param_Circle_HeightRatio = 1f,
                },
                new MotionNode { type = MotionNodeType.HeightWave, param_HeightWave_BaseHeight = 0f, param_HeightWave_Amplitude = 0.6f, param_HeightWave_Frequency = 2f });
            m_Homing = m_Baker.Bake(3f, MotionClipBaker.UpdateRotation, false,
                new MotionNode { type = MotionNodeType.FlyToTarget, param_FlyToTarget_Speed = 22f, param_FlyToTarget_TurnResponse = 5f, param_FlyToTarget_ArriveRadius = 1.2f });
            m_Steered = m_Baker.Bake(3f, MotionClipBaker.UpdateRotation, false,
                new MotionNode
                {
                    type = MotionNodeType.SeekSteer, param_Steer_BrakeDuration = 0.3f, param_Steer_BrakeStartSpeed = 20f, param_Steer_HoldDuration = 0.2f,
                    param_Steer_HoldChannel = 4, param_Steer_DashSpeed = 30f, param_Steer_DashAccel = 60f, param_Steer_MaxSpeed = 60f,
                    param_Steer_DashTurnResponse = 8f, param_Steer_ArriveRadius = 1.5f, param_Steer_NoiseAmp = new Vector2(3f, 6f), param_Steer_NoiseFreq = new Vector2(5f, 9f),
                });
            MotionConfig* rise = m_Baker.Bake(0.5f, MotionClipBaker.UpdateRotation, false,
                new MotionNode { type = MotionNodeType.Linear, param_EndPoint = new Vector3(0f, 4f, 0f) });
            MotionConfig* circle = m_Baker.Bake(1f, MotionClipBaker.UpdateRotation, false,
                new MotionNode { type = MotionNodeType.Circle, param_Center = Vector3.Zero, param_Radius = 2f, param_Circle_AngularSpeed = 360f, param_Circle_HeightRatio = 1f });
            MotionConfig* strike = m_Baker.Bake(2f, MotionClipBaker.UpdateRotation, false,
                new MotionNode { type = MotionNodeType.FlyToTarget, param_FlyToTarget_Speed = 28f, param_FlyToTarget_ArriveRadius = 1.2f });
            // The two arrays run in parallel, one blend entry per clip, so a clip added to the
            // first needs an entry at the same index in the second.
            m_Sequence = m_Baker.Sequence(false, new[] { rise, circle, strike }, new[] { 0f, 0.25f, 0.2f });
        }

        public override void LogicStep(float step)
        {
            GameWorld world = m_World!;
            BattleDemo demo = m_Demo!;
            MovementSystem? movement = world.GetSystem<MovementSystem>();
            // Without the movement system nothing could fly or finish a bullet, so none is created
            // and no random number is drawn.
            if (movement == null) return;
            ref XorShift32 random = ref demo.Random;
            QueryVPlayerAlive players = world.QV.VPlayerAlive;
            for (int p = 0; p < demo.PlayerCount; p++)
            {
                EID player = demo.PlayerId(p);
                // The order of the tests matters for the random sequence: a dead player draws
                // nothing, while a living one uses up a roll even when the cap then stops the
                // shot. A roll above 0.35 skips the player for this step. The count is read again
                // for each player, so shots fired earlier in the loop count against the cap.
                if (players.GetEntityIndex(player) < 0 || random.NextFloat() > 0.35f || world.QV.Sword.Count >= MaxLive) continue;
                Vector3 from = players.Trans_Get(player).position + new Vector3(0f, 2f, 0f);
                // Aimed at the front ahead of the player's flank.
                Vector3 target = new Vector3(from.X * 0.6f + random.NextFloat(-6f, 6f), 1f, random.NextFloat(-2f, 6f));
                Fire(world, movement, from, target, ref random);
            }
        }

        /// <summary>
        /// Creates one bullet and hands it to the movement system. The caller has already checked
        /// the cap; the random generator comes by reference so that the draws made here advance the
        /// demo's own sequence.
        /// </summary>
        private void Fire(GameWorld world, MovementSystem movement, Vector3 from, Vector3 target, ref XorShift32 random)
        {
            EID bullet = world.EntityDB.GetBucket(SwordGroup.ID).CreateEntity();
            QuerySword q = world.QV.Sword;
            // The height difference is dropped, so the bullet starts level. From (0, 2, -10) to
            // (3, 1, 4) the direction is (3, 0, 14).
            Quaternion aim = MathHelpers.LookRotationSafe(new Vector3(target.X - from.X, 0f, target.Z - from.Z), Vector3.UnitY);
            q.Trans_Get(bullet) = new TransComponent { position = from, rotation = aim, scale = new Vector3(1.2f) };
            ref BRGComponent rend = ref q.BRG_Get(bullet);
            // Cleared before the batch index is set; the other way round the index would be wiped.
            rend = default;
            rend.SetBatchIndex(m_Demo!.SwordBatch);
            q.Mesh_Get(bullet) = new MeshComponent { color = BladeColour };
            // This state keeps the Swords feature from counting the bullet as a ring sword in its
            // report.
            q.Sword_Get(bullet) = new SwordComponent { state = Swords.ScriptedState };

            EID id;
            // Shots 0 to 4 take the straight, orbit, homing, steered and sequence clips, and shot
            // 5 starts over with the straight one. The counter moves on even if the registration
            // below fails.
            int kind = m_Next++ % 5;
            if (kind == 4)
            {
                id = movement.RegisterSequence(bullet, m_Sequence, aim).Movement;
            }
            else
            {
                MotionConfig* clip = kind switch { 0 => m_Straight, 1 => m_Orbit, 2 => m_Homing, _ => m_Steered };
                id = movement.Register(bullet, clip, aim);
            }

            // No movement was registered, so nothing would ever complete and remove this bullet.
            // It is destroyed here, before a trail is attached to it.
            if (id == EID.None)
            {
                q.set.__DestroyEntity(bullet);
                return;
            }

            // Ties the bullet's life to its movement; this class keeps no list of bullets and
            // removes none later.
            movement.SetDestroyOnComplete(id, true);
            TrailHelper.CreateTrail(world, bullet, from, Vector3.Zero, 10f, BladeColour, 0.12f, null);
            // The tracker is a point chosen at firing time, not an enemy, and this class does not
            // move it afterwards. It is set for every kind of clip.
            movement.SetExternalTracker(id, target);
            // Orbit radius scale, sweep scale, start angle, hold scale.
            movement.SetRandomChannels(id, new Vector4(random.NextFloat(0.6f, 1.4f), random.NextFloat(0.5f, 1.5f), random.NextFloat(), random.NextFloat(0.5f, 2f)));
        }

        /// <summary>
        /// Adds the movement state as well as the transforms, so two runs that differ in blend or
        /// clip progress are told apart even while the positions still agree. Both loops follow
        /// query order, which therefore has to be the same in the runs compared.
        /// </summary>
        public override void Hash(ref BattleHash hash)
        {
            QueryMovement movements = m_World!.QV.Movement;
            for (int i = 0, n = movements.Count; i < n; i++)
            {
                MovementComponent* m = movements.Movement + i;
                hash.Add(m->state);
                hash.Add(m->primaryRuntime);
                hash.Add(m->isBlending);
                hash.Add(m->blendElapsed);
                hash.Add(m->sequenceClipIndex);
            }

            QuerySword swords = m_World.QV.Sword;
            for (int i = 0, n = swords.Count; i < n; i++)
            {
                hash.Add(swords.Trans[i].position);
                hash.Add(swords.Trans[i].rotation);
            }
        }

        public override void AppendKeys(StringBuilder line) => line.Append(CultureInfo.InvariantCulture, $" movements={m_World!.QV.Movement.Count}");

        public override void Dispose() => m_Baker.Dispose();
    }
}
