using System;
using System.Numerics;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// Three NPCs around the field carry markers: UI images under a full-screen parent rectangle, over the NPC's head
    /// while it is on screen and on the screen's edge pointing at it while it is not. The marker system writes each
    /// marker's place in the parent's space and the bind system moves the image's transform there; the images are then
    /// laid out at that place (y up in the marker space, down in the interface's).
    /// </summary>
    public sealed class NpcMarkers : BattleFeature
    {
        private const int Count = 3;
        private static readonly Color32[] s_Colours = { new Color32(255, 200, 40, 255), new Color32(80, 255, 120, 255), new Color32(255, 90, 220, 255) };

        private readonly EID[] m_Markers = new EID[Count];
        private readonly UiRect?[] m_Images = new UiRect?[Count];
        private BattleDemo? m_Demo;
        private GameWorld? m_World;
        private UiRect? m_Parent;

        public override void CreateScenery(BattleDemo demo)
        {
            var canvas = new SceneObject("NPC Markers");
            canvas.Transform.SetParent(demo.Root.Transform, false);
            canvas.AddComponent<UiCanvas>();
            var parent = new SceneObject("Marker Area");
            parent.Transform.SetParent(canvas.Transform, false);
            m_Parent = parent.AddComponent<UiRect>();
            m_Parent.AnchorMin = Vector2.Zero;
            m_Parent.AnchorMax = Vector2.One;
            // Exactly the screen: a stretched rectangle adds its size delta (100 by default) to the anchors' span, and
            // the markers' edge would then lie off screen.
            m_Parent.SizeDelta = Vector2.Zero;
            m_Parent.Pivot = new Vector2(0.5f, 0.5f);
            for (int i = 0; i < Count; i++)
            {
                var image = new SceneObject("NPC Marker " + i);
                image.Transform.SetParent(parent.Transform, false);
                UiRect rect = image.AddComponent<UiRect>();
                rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
                rect.Pivot = new Vector2(0.5f, 0.5f);
                rect.SizeDelta = new Vector2(22f, 22f);
                image.AddComponent<UiImage>().Color = s_Colours[i];
                m_Images[i] = rect;
            }
            NPCHudLayoutBinding.Bind(m_Parent);
        }

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_Demo = demo;
            m_World = world;
        }

        public override void ArmiesSpawned()
        {
            GameWorld world = m_World!;
            BindSystem? binds = world.GetSystem<BindSystem>();
            if (binds == null) return;
            EntitySet set = world.EntityDB.GetBucket(NPCHudGroup.ID);
            for (int i = 0; i < Count; i++)
            {
                EID marker = set.CreateEntity();
                m_Markers[i] = marker;
                world.QV.NPCHud.Trans_Get(marker) = new TransComponent { position = Vector3.Zero, rotation = Quaternion.Identity, scale = Vector3.One };
                EID bind = binds.RegisterTransform(marker, m_Images[i]!.Transform, (int)BindType.LocalPosition, Vector3.Zero);
                ref NPCHudComponent c = ref world.QV.NPCHud.NPCHud_Get(marker);
                c = default;
                // A marker with nothing to show (state 0, no red dot) is hidden off screen; these NPCs have something to
                // show, so theirs stays on the edge.
                c.state = 1;
                c.npcWorldPos = NpcPosition(i, 0f);
                c.npcUp = Vector3.UnitY;
                c.headHeightBase = 2.5f;
                c.hudBindEid = bind;
                // The screen as fallback while the parent has no layout yet.
                c.rectMaxX = Screen.Width;
                c.rectMaxY = Screen.Height;
                c.rectCenterX = Screen.Width * 0.5f;
                c.rectCenterY = Screen.Height * 0.5f;
                c.edgeOffset = 24f;
                c.edgeBlendRange = 40f;
                c.viewMarginX = 32f;
                c.overlapMinSpacing = 30f;
                c.overlapEdgeThreshold = 5f;
            }
        }

        /// <summary>NPC 0 walks a wide circle round the field, in and out of view; the others stand off screen.</summary>
        private static Vector3 NpcPosition(int i, float t) => i switch
        {
            0 => new Vector3(70f * MathF.Sin(t * 0.2f), 0f, 20f + 60f * MathF.Cos(t * 0.2f)),
            1 => new Vector3(-75f, 0f, 10f),
            _ => new Vector3(80f, 0f, -40f),
        };

        public override void LogicStep(float step)
        {
            GameWorld world = m_World!;
            QueryNPCHud q = world.QV.NPCHud;
            for (int i = 0; i < Count; i++)
            {
                if (q.GetEntityIndex(m_Markers[i]) < 0) continue;
                q.NPCHud_Get(m_Markers[i]).npcWorldPos = NpcPosition(i, m_Demo!.PlanTime);
            }
        }

        /// <summary>The image goes where its bound transform was put; hidden (scale 0) while the marker is hidden.</summary>
        public override void AfterViewSystems(float dt)
        {
            foreach (UiRect? rect in m_Images)
            {
                if (rect == null) continue;
                Transform t = rect.Transform;
                rect.AnchoredPosition = new Vector2(t.LocalPosition.X, -t.LocalPosition.Y);
                rect.SizeDelta = t.LocalScale.X == 0f ? Vector2.Zero : new Vector2(22f, 22f);
            }
        }

        public override void Dispose() => NPCHudLayoutBinding.Unbind(m_Parent);
    }
}
