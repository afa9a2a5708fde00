/*
 * Runs a small battle simulation on the CPU and writes its state into the instance buffers of four
 * batched render families. OnCreate loads the content, builds shaders and materials, registers the
 * kinds and fills the starting state; if loading fails, the families stay null and OnUpdate does
 * nothing. Each working update simulates first, then writes figures, HUD and swords, with the
 * trail family's begin and starting calls around them. The write methods share one order: set the
 * instance counts, fetch the views, then fill the slots. OnDestroyed releases the created and
 * loaded assets.
 */
using System;
using System.Globalization;
using System.IO;
using System.Numerics;
using BRG;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Runtime.Optimize.GPUAnimation;

namespace Game.Demo
{
    /// <summary>
    /// The units demo: two teams of box figures walking, attacking and dying with a dissolve (near ones full detail,
    /// far ones reduced), blood bars and rising damage numbers, swords orbiting with trails, and one figure on an
    /// ordinary renderer holding a cube on its exposed hand. It drives the four families through their views as the
    /// battle view will, and every 60 frames logs kinds and instances of each family.
    /// </summary>
    public sealed class UnitsDemo : Component
    {
        public const int UnitCount = 400;
        public const int SwordCount = 8;
        private const int ModelId = 90001;
        private const int SwordModelId = 70001;
        /// <summary>
        /// Size of a fixed pool: a new damage number reuses the oldest entry, and none is added
        /// while all 48 are still showing.
        /// </summary>
        private const int MaxNumbers = 48;

        private UnitsDemoContent? m_Content;
        private BRG_Anim_Render? m_Units;
        private BRG_HUD_Render? m_Hud;
        private BRG_Mesh_Render? m_Meshes;
        private BRG_Trail_Render? m_Trails;
        private Material? m_UnitMaterial, m_HeroMaterial, m_HudMaterial, m_MeshMaterial, m_TrailMaterial, m_RopeMaterial, m_CubeMaterial;
        /// <summary>
        /// Indexed by family: 0 figures, 1 HUD, 2 meshes, 3 trails. The materials in OnCreate rely
        /// on this order.
        /// </summary>
        private readonly Shader?[] m_Shaders = new Shader?[4];
        private Mesh? m_Cube;
        private readonly Unit[] m_UnitState = new Unit[UnitCount];
        private readonly Number[] m_Numbers = new Number[MaxNumbers];
        /// <summary>
        /// One row per sword; column 0 is the newest position and higher columns are older ones.
        /// </summary>
        private readonly Vector3[,] m_SwordTrail = new Vector3[SwordCount, BRG_Trail.PointCount];
        /// <summary>
        /// Used twice by WriteHud: first as instance totals per HUD kind, then as the next free
        /// slot. Index 0 is the health bars, index d the numbers with d digits.
        /// </summary>
        private readonly int[] m_KindCount = new int[8];
        private int m_Frame;
        private float m_Time;
        /// <summary>
        /// State of the xorshift generator. It must not be zero, because the shifts and xors would
        /// then yield zero forever. The fixed seed makes the sequence repeatable.
        /// </summary>
        private uint m_Random = 2463534242u;
        private int m_MainKind = -1;

        private struct Unit
        {
            public Vector3 Position;
            /// <summary>
            /// Radians about +Y: 0 for team 0, which walks towards +Z, and pi for team 1, which
            /// walks towards -Z.
            /// </summary>
            public float Heading;
            public int Team;
            /// <summary>
            /// Index into the figure's animation clips and also the state: 1 walking, 2 attacking,
            /// 3 dying.
            /// </summary>
            public int Clip;
            public float ClipTime;
            public float Health;
            /// <summary>
            /// Health as the bar's delayed part shows it; WriteHud eases it down towards Health.
            /// </summary>
            public float Trailing;
            /// <summary>
            /// Seconds since the dying clip ended, not since the fatal hit. It drives both the
            /// dissolve and the respawn.
            /// </summary>
            public float DeadFor;
        }

        private struct Number
        {
            public Vector3 Position;
            public int Value;
            /// <summary>
            /// Seconds since the hit. An entry is visible below 1 and free for reuse from 1 on.
            /// </summary>
            public float Age;
        }

        protected override void OnCreate()
        {
            try
            {
                m_Content = UnitsDemoContent.Load(Path.Combine(Paths.ContentPath, "DemoContent"));
            }
            catch (Exception exception) when (exception is IOException || exception is InvalidDataException)
            {
                // Only I/O and invalid-data failures are handled here; other exceptions propagate.
                // Returning leaves m_Content null, which later methods test for.
                EngineLog.Error("[UnitsDemo] " + exception.Message);
                return;
            }
            m_Shaders[0] = FamilyShaders.CreateUnit("UnitsDemo/Unit");
            m_Shaders[1] = FamilyShaders.CreateHud("UnitsDemo/HUD");
            m_Shaders[2] = FamilyShaders.CreateMesh("UnitsDemo/Mesh");
            m_Shaders[3] = FamilyShaders.CreateTrail("UnitsDemo/Trail");
            m_UnitMaterial = new Material("UnitsDemo/Unit", m_Shaders[0]);
            m_HeroMaterial = new Material("UnitsDemo/Hero", m_Shaders[0]);
            m_HeroMaterial.SetColor("_BaseColor", new Nimbo.Engine.Color(1f, 0.85f, 0.3f, 1f));
            m_HudMaterial = new Material("UnitsDemo/HUD", m_Shaders[1]);
            m_HudMaterial.SetTexture("_MainTex", m_Content.AtlasTexture);
            m_HudMaterial.SetFloat("_HUDScale", 0.05f);
            m_HudMaterial.DoubleSided = true;
            m_MeshMaterial = new Material("UnitsDemo/Sword", m_Shaders[2]);
            m_CubeMaterial = new Material("UnitsDemo/Cube", m_Shaders[2]);
            m_CubeMaterial.SetColor("_BaseColor", new Nimbo.Engine.Color(0.2f, 1f, 0.4f, 1f));
            m_TrailMaterial = new Material("UnitsDemo/Trail", m_Shaders[3]) { DoubleSided = true };
            m_RopeMaterial = new Material("UnitsDemo/Rope", m_Shaders[3]) { DoubleSided = true };
            UGPUAnimation.ApplyMaterial(m_Content.Figure, m_UnitMaterial);

            m_Units = Family<BRG_Anim_Render>("Units");
            // Keep the returned index: WriteUnits addresses the full-detail kind with it and the
            // reduced one with the index after it.
            m_MainKind = m_Units.Regis(m_UnitMaterial, m_Content.Figure, ModelId, true);
            m_Units.RegisEnd();
            m_Meshes = Family<BRG_Mesh_Render>("Meshes");
            m_Meshes.Regis("Sword", m_MeshMaterial, m_Content.Sword, SwordCount, new Vector3(0f, 90f, 0f), true, SwordModelId);
            m_Meshes.RegisEnd();
            m_Hud = Family<BRG_HUD_Render>("HUD");
            m_Hud.m_material = m_HudMaterial;
            m_Hud.atlasInfo = m_Content.Atlas;
            m_Trails = Family<BRG_Trail_Render>("Trails");
            m_Trails.defaultMaterial = m_TrailMaterial;
            m_Trails.ropeMaterial = m_RopeMaterial;

            for (int i = 0; i < UnitCount; i++) m_UnitState[i] = Spawn(i);
            // A default age of 0 would count as visible and show 48 zeros at the origin, so the
            // entries start out expired.
            for (int i = 0; i < MaxNumbers; i++) m_Numbers[i].Age = 99f;
            MakeHero();
        }

        /// <summary>
        /// Puts the family component on its own child object under this component's transform.
        /// </summary>
        private T Family<T>(string name) where T : Component, new()
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(Transform, false);
            return child.AddComponent<T>();
        }

        /// <summary>The figure on an ordinary renderer, attacking in a loop, a cube in its hand.</summary>
        private void MakeHero()
        {
            var hero = new SceneObject("Hero");
            // The same point as the centre of the sword orbit in WriteSwords, so the swords circle
            // this figure. The half turn makes it face -Z, towards the camera.
            hero.Transform.Position = new Vector3(0f, 0f, -14f);
            hero.Transform.LocalScale = new Vector3(2.2f);
            hero.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            hero.AddComponent<MeshFilter>();
            hero.AddComponent<MeshRenderer>().sharedMaterial = m_HeroMaterial;
            GPUAnimationController controller = hero.AddComponent<GPUAnimationController>();
            controller.m_Data = m_Content!.Figure;
            controller.Init();
            // Without an exposed bone there is nothing to attach the cube to; m_Cube then stays
            // null and OnDestroyed skips it.
            if (controller.m_ExposeBones.Length == 0) return;
            m_Cube = Mesh.CreateCube("UnitsDemo/HeldCube");
            var cube = new SceneObject("Held Cube");
            cube.Transform.SetParent(controller.m_ExposeBones[0], false);
            cube.Transform.LocalScale = new Vector3(0.3f);
            cube.AddComponent<MeshFilter>().sharedMesh = m_Cube;
            cube.AddComponent<MeshRenderer>().sharedMaterial = m_CubeMaterial;
        }

        protected override void OnFirstFrame()
        {
            OverlayGui.ShowLegend(() => "Units: " + UnitCount.ToString(CultureInfo.InvariantCulture) + " figures", "no keys");
            Camera? camera = Camera.Main;
            if (camera == null) return;
            camera.Transform.Position = new Vector3(0f, 22f, -36f);
            // The direction is the negated camera position, so the view is centred on the world
            // origin.
            camera.Transform.Rotation = MathHelpers.LookRotation(new Vector3(0f, -22f, 36f));
            camera.FarClipPlane = 300f;
            camera.BackgroundColor = new Nimbo.Engine.Color(0.16f, 0.18f, 0.22f, 1f);
        }

        /// <summary>
        /// Advances the shared state by one xorshift step and returns a value from 0 up to but not
        /// including 1. The low 24 bits divided by 2^24 fit a float exactly, so the result cannot
        /// round up to 1.
        /// </summary>
        private float Random01()
        {
            m_Random ^= m_Random << 13;
            m_Random ^= m_Random >> 17;
            m_Random ^= m_Random << 5;
            return (m_Random & 0xFFFFFF) / 16777216f;
        }

        /// <summary>
        /// Even indices form team 0, starting at Z -10 to -2, and odd ones team 1, at Z 2 to 42.
        /// The random clip time keeps the figures from walking in step. DeadFor is left at 0, which
        /// also clears the dissolve on a respawn.
        /// </summary>
        private Unit Spawn(int i)
        {
            int team = i % 2;
            return new Unit
            {
                Team = team,
                Position = new Vector3(-30f + 60f * Random01(), 0f, team == 0 ? -10f + 8f * Random01() : 2f + 40f * Random01()),
                Heading = team == 0 ? 0f : MathF.PI,
                Clip = 1,
                ClipTime = Random01(),
                Health = 1f,
                Trailing = 1f,
            };
        }

        protected override void OnUpdate()
        {
            // WriteHud addresses HUD kinds 0 to 7, so nothing runs until that family has eight
            // batches.
            if (m_Content == null || m_Units == null || m_Hud == null || m_Meshes == null || m_Trails == null || m_Hud.GetBatchCount() < 8) return;
            // Caps the step after a stall: a walking figure then moves at most 0.22 units in one
            // update.
            float dt = Math.Min(FrameTime.DeltaTime, 0.1f);
            m_Time += dt;
            // Must come before the trail writes, and OnViewJobsStarting after them.
            m_Trails.OnViewFrameBegin();
            Simulate(dt);
            WriteUnits();
            WriteHud();
            WriteSwords();
            m_Trails.OnViewJobsStarting();
        }

        /// <summary>
        /// Moves each figure from walking to attacking when it reaches its line, repeats the attack
        /// until its health is used up, then lets it die and respawns it in the same array slot.
        /// </summary>
        private void Simulate(float dt)
        {
            AnimationTickerClip[] clips = m_Content!.Figure.m_AnimationClips;
            for (int i = 0; i < UnitCount; i++)
            {
                ref Unit u = ref m_UnitState[i];
                u.ClipTime += dt;
                if (u.Clip == 3)
                {
                    // The body lies still until the clip is over, then dissolves for 1.5 seconds
                    // before Spawn replaces it. The continue keeps the dying from walking or
                    // taking hits.
                    if (u.ClipTime > clips[3].length) u.DeadFor += dt;
                    if (u.DeadFor > 1.5f) u = Spawn(i);
                    continue;
                }
                // Spreads each team over seven stopping lines, Z -2 to 4 for team 0 and 4 to 10
                // for team 1. Figure 8 (team 0) stops at -1, figure 9 (team 1) at 6. A team 1
                // figure spawned at or past its line attacks at once.
                float meet = u.Team == 0 ? -2f + (i % 7) : 4f + (i % 7);
                bool arrived = u.Team == 0 ? u.Position.Z >= meet : u.Position.Z <= meet;
                if (u.Clip == 1 && !arrived)
                {
                    u.Position.Z += (u.Team == 0 ? 1f : -1f) * 2.2f * dt;
                }
                else if (u.Clip == 1)
                {
                    u.Clip = 2;
                    u.ClipTime = 0f;
                }
                else if (u.Clip == 2 && u.ClipTime > clips[2].length + 0.3f)
                {
                    // A hit lands 0.3 seconds after the attack clip ends, on the figure that
                    // played it; no opponent is looked up. Resetting the time restarts the attack,
                    // or starts the dying clip from its beginning.
                    u.ClipTime = 0f;
                    // Each hit costs 0.15 to 0.35 health, so a figure lasts three to seven hits.
                    u.Health -= 0.15f + 0.2f * Random01();
                    // The shown value is drawn separately from the health loss. It runs from 10 to
                    // 909, so it has two or three digits.
                    SpawnNumber(u.Position + new Vector3(0f, 2.6f, 0f), 10 + (int)(Random01() * 900));
                    if (u.Health <= 0f)
                    {
                        u.Clip = 3;
                        u.DeadFor = 0f;
                    }
                }
            }
            for (int n = 0; n < MaxNumbers; n++) m_Numbers[n].Age += dt;
        }

        private void SpawnNumber(Vector3 at, int value)
        {
            int oldest = 0;
            for (int n = 1; n < MaxNumbers; n++)
            {
                if (m_Numbers[n].Age > m_Numbers[oldest].Age) oldest = n;
            }
            // If even the oldest number is still visible the pool is full, and the new one is
            // dropped instead of cutting a visible one short.
            if (m_Numbers[oldest].Age < 1f) return;
            m_Numbers[oldest] = new Number { Position = at, Value = value, Age = 0f };
        }

        private void WriteUnits()
        {
            // Near units draw the full-detail kind, far ones the reduced-detail kind right after it.
            int near = 0, far = 0;
            // This threshold must equal the one in the write loop below. If they differed, the
            // slots handed out would no longer match the counts requested.
            for (int i = 0; i < UnitCount; i++)
            {
                if (m_UnitState[i].Position.Z < 16f) near++;
                else far++;
            }
            bool lod = m_Units!.HasLODForBaseIndex(m_MainKind);
            // Without a reduced-detail kind, the main kind takes all the figures. The counts are
            // set before the views are fetched, so that the views cover this frame's slots.
            m_Units.SetinstanceCountByVisibleCount(m_MainKind, lod ? near : UnitCount);
            if (lod) m_Units.SetinstanceCountByVisibleCount(m_MainKind + 1, far);
            BRGBufferViews views = m_Units.GetUnitsBuffer();
            AnimationTickerClip[] clips = m_Content!.Figure.m_AnimationClips;
            int nearSlot = 0, farSlot = 0;
            for (int i = 0; i < UnitCount; i++)
            {
                ref Unit u = ref m_UnitState[i];
                bool isFar = lod && u.Position.Z >= 16f;
                BRGBufferView view = views[isFar ? m_MainKind + 1 : m_MainKind];
                // Each kind has its own slot counter, so its instances fill slots from 0 without
                // gaps.
                int slot = isFar ? farSlot++ : nearSlot++;
                AnimationTickerOutput frame = AnimationTicker.Evaluate(clips[u.Clip], u.ClipTime);
                StandInWriter.Trs(view, slot, BRG_Anim.ObjectToWorldBlock, u.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, u.Heading), Vector3.One);
                Vector4 tint = u.Team == 0 ? new Vector4(0.95f, 0.3f, 0.25f, 1f) : new Vector4(0.3f, 0.5f, 1f, 1f);
                StandInWriter.Vector(view, slot, BRG_Anim.BaseColorBlock, tint);
                StandInWriter.Vector(view, slot, BRG_Anim.AnimFrameBlock, new Vector4(frame.cur, frame.next, frame.interpolate, 0f));
                // Dissolve amount: 0 while alive or playing the dying clip, 0.5 at 0.75 seconds
                // after it. The 1.5 must match the respawn time in Simulate.
                StandInWriter.Vector(view, slot, BRG_Anim.DataBlock, new Vector4(Math.Clamp(u.DeadFor / 1.5f, 0f, 1f), 0f, 0f, 0f));
            }
        }

        /// <summary>
        /// Makes two passes over the same state: one counts instances per kind, the other writes
        /// them. Both must skip the same entries, the dying figures and the expired numbers.
        /// </summary>
        private void WriteHud()
        {
            AtlasInfo atlas = m_Content!.Atlas;
            Array.Clear(m_KindCount);
            for (int i = 0; i < UnitCount; i++)
            {
                if (m_UnitState[i].Clip != 3) m_KindCount[0]++;
            }
            for (int n = 0; n < MaxNumbers; n++)
            {
                // The icon adds one cell to the digits, so kind d holds numbers of d + 1 cells.
                if (m_Numbers[n].Age < 1f) m_KindCount[Digits(m_Numbers[n].Value)]++;
            }
            for (int k = 0; k < 8; k++) m_Hud!.SetinstanceCountByVisibleCount(k, m_KindCount[k]);
            BRGBufferViews views = m_Hud!.GetUnitsBuffer();
            // From here on the array holds the next free slot per kind instead of the totals.
            Array.Clear(m_KindCount);
            // The bar cell follows the dodge group's glyphs.
            float bar = atlas.spriteOffset[(int)AtlasType.ab] + 20;
            float barWidth = atlas.GetSpriteUV(AtlasType.ab, 20).X;
            for (int i = 0; i < UnitCount; i++)
            {
                ref Unit u = ref m_UnitState[i];
                if (u.Clip == 3) continue;
                int slot = m_KindCount[0]++;
                float h = Math.Clamp(u.Health, 0f, 1f);
                // The trailing part of a hit eases down to the health, as the battle's blood system does it.
                u.Trailing = u.Trailing - h > 1e-4f ? u.Trailing + (h - u.Trailing) * Math.Min(1f, 10f * FrameTime.DeltaTime) : h;
                StandInWriter.Vector(views[0], slot, BRG_HUD.WorldPosBlock, new Vector4(u.Position + new Vector3(0f, 2.4f, 0f), 1f));
                // Runs from green at full health, (0, 1, 0.1), towards red as health falls; at
                // half health it is (0.5, 0.625, 0.1).
                StandInWriter.Vector(views[0], slot, BRG_HUD.BaseColorBlock, new Vector4(1f - h, 0.25f + 0.75f * h, 0.1f, 1f));
                StandInWriter.Vector(views[0], slot, BRG_HUD.GroupInfo0Block, new Vector4(bar));
                StandInWriter.Vector(views[0], slot, BRG_HUD.GroupInfo1Block, new Vector4(FamilyShaders.HealthBarMode, h, u.Trailing, 1f));
                // Shifts the bar left by half its width, which centres it on the figure.
                StandInWriter.Vector(views[0], slot, BRG_HUD.Offset0Block, new Vector4(-barWidth * 0.5f));
            }
            // Eight cells are enough for the icon and the seven digits that Digits allows at most.
            Span<float> sprite = stackalloc float[8];
            Span<float> offset = stackalloc float[8];
            for (int n = 0; n < MaxNumbers; n++)
            {
                ref Number number = ref m_Numbers[n];
                if (number.Age >= 1f) continue;
                int digits = Digits(number.Value);
                int cells = digits + 1;
                // The critical-hit icon then the digits, left to right, centred on the position.
                sprite[0] = atlas.spriteOffset[(int)AtlasType.bj] + 18;
                int value = number.Value;
                // Takes digits from the right: for 407 it stores 7 in cell 3, 0 in cell 2 and 4 in
                // cell 1.
                for (int c = digits; c >= 1; c--, value /= 10) sprite[c] = atlas.spriteOffset[(int)AtlasType.pg] + value % 10;
                float x = 0f;
                for (int c = 0; c < cells; c++)
                {
                    // Each cell starts where the previous one ends, and the next loop moves all
                    // back by half the total. Widths 2, 1, 1 give 0, 2, 3 and, after centring, -2,
                    // 0, 1.
                    offset[c] = x;
                    x += atlas.uvData![(int)sprite[c]].X;
                }
                for (int c = 0; c < cells; c++) offset[c] -= x * 0.5f;
                // Equals the digit count, so it selects the kind that the counting pass reserved.
                int kind = cells - 1;
                int slot = m_KindCount[kind]++;
                // The number climbs 2 units during its one second of life.
                StandInWriter.Vector(views[kind], slot, BRG_HUD.WorldPosBlock, new Vector4(number.Position + new Vector3(0f, 2f * number.Age, 0f), 2.5f));
                StandInWriter.Vector(views[kind], slot, BRG_HUD.BaseColorBlock, new Vector4(1f, 0.9f, 0.2f, 1f));
                StandInWriter.Vector(views[kind], slot, BRG_HUD.GroupInfo0Block, new Vector4(sprite[0], sprite[1], sprite[2], sprite[3]));
                StandInWriter.Vector(views[kind], slot, BRG_HUD.GroupInfo1Block, new Vector4(sprite[4], sprite[5], sprite[6], sprite[7]));
                StandInWriter.Vector(views[kind], slot, BRG_HUD.Offset0Block, new Vector4(offset[0], offset[1], offset[2], offset[3]));
                StandInWriter.Vector(views[kind], slot, BRG_HUD.Offset1Block, new Vector4(offset[4], offset[5], offset[6], offset[7]));
            }
        }

        /// <summary>
        /// The clamp keeps the result within number kinds 1 to 7, so a number never lands in kind
        /// 0, the bars.
        /// </summary>
        private static int Digits(int value) => Math.Clamp(value.ToString(CultureInfo.InvariantCulture).Length, 1, 7);

        private void WriteSwords()
        {
            m_Meshes!.SetinstanceCountByVisibleCount(0, SwordCount);
            int trailKind = BRG_Trail_Render.ResolveSlot(null, true);
            if (trailKind < 0) return;
            m_Trails!.SetinstanceCountByVisibleCount(trailKind, SwordCount);
            BRGBufferView swords = m_Meshes.GetUnitsBuffer()[0];
            BRGBufferView trails = m_Trails.GetUnitsBuffer()[trailKind];
            var centre = new Vector3(0f, 0f, -14f);
            for (int s = 0; s < SwordCount; s++)
            {
                // Spaces the eight swords 45 degrees apart; at 1.6 radians per second an orbit
                // takes about 3.9 seconds.
                float angle = m_Time * 1.6f + s * MathF.Tau / SwordCount;
                var position = centre + new Vector3(MathF.Cos(angle) * 7f, 3f + MathF.Sin(m_Time * 2f + s) * 0.6f, MathF.Sin(angle) * 7f);
                // The blade points along the orbit.
                Quaternion rotation = MathHelpers.LookRotation(new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle)));
                StandInWriter.Trs(swords, s, BRG_Mesh.ObjectToWorldBlock, position, rotation, new Vector3(1.6f));
                StandInWriter.Vector(swords, s, BRG_Mesh.BaseColorBlock, new Vector4(0.85f, 0.9f, 1f, 1f));
                StandInWriter.Vector(swords, s, BRG_Mesh.UVBlock, Vector4.Zero);
                // Shifts from the oldest point down, so that each position is copied before it is
                // overwritten. In frame 0 all points take the current position; otherwise the
                // trail would stretch to the world origin.
                for (int p = BRG_Trail.PointCount - 1; p > 0; p--) m_SwordTrail[s, p] = m_Frame == 0 ? position : m_SwordTrail[s, p - 1];
                m_SwordTrail[s, 0] = position;
                StandInWriter.Vector(trails, s, BRG_Trail.BaseColorBlock, new Vector4(0.4f, 0.85f, 1f, 1f));
                StandInWriter.Vector(trails, s, BRG_Trail.TrailParamBlock, new Vector4(1f, 0.7f, 0.1f, 0f));
                for (int p = 0; p < BRG_Trail.PointCount; p++)
                {
                    // The fourth component falls with age, from 1 at the newest point to 1 /
                    // PointCount at the oldest.
                    StandInWriter.Vector(trails, s, BRG_Trail.FirstOffsetBlock + p, new Vector4(m_SwordTrail[s, p], 1f - p / (float)BRG_Trail.PointCount));
                }
            }
        }

        protected override void OnEndOfFrame()
        {
            // Counts before the test, so the first log line comes at frame 60, not at frame 0.
            m_Frame++;
            if (m_Frame % 60 != 0 || m_Units == null || m_Hud == null || m_Meshes == null || m_Trails == null) return;
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[UnitsDemo] frame={0} anim={1}/{2} hud={3}/{4} mesh={5}/{6} trail={7}/{8}",
                m_Frame, m_Units.GetBatchCount(), Instances(m_Units), m_Hud.GetBatchCount(), Instances(m_Hud), m_Meshes.GetBatchCount(), Instances(m_Meshes), m_Trails.GetBatchCount(), Instances(m_Trails)));
        }

        /// <summary>
        /// Adds up the instance counts last set on the family's batches, not the number that passed
        /// culling.
        /// </summary>
        private static int Instances(BRG_ManagerBase family)
        {
            int n = 0;
            foreach (BRG_Batch unit in family.Units) n += unit.m_instanceCount;
            return n;
        }

        protected override void OnDestroyed()
        {
            OverlayGui.HideLegend();
            m_Cube?.Destroy();
            // The null checks cover a failed load, after which no material or shader exists.
            // Materials go before the shaders they use.
            foreach (Material? material in new[] { m_UnitMaterial, m_HeroMaterial, m_HudMaterial, m_MeshMaterial, m_TrailMaterial, m_RopeMaterial, m_CubeMaterial }) material?.Destroy();
            foreach (Shader? shader in m_Shaders) shader?.Destroy();
            if (m_Content != null)
            {
                // The figure's baked meshes and texture are released separately, before the figure
                // that refers to them.
                m_Content.Figure.m_BakedMesh?.Destroy();
                if (m_Content.Figure.m_BakedMeshs != null) foreach (Mesh mesh in m_Content.Figure.m_BakedMeshs) mesh.Destroy();
                m_Content.Figure.m_BakeTexture?.Destroy();
                m_Content.Figure.Destroy();
                m_Content.Sword.Destroy();
                m_Content.AtlasTexture.Destroy();
                m_Content.Atlas.Destroy();
            }
        }
    }
}
