using System.Numerics;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// Two cubes on ordinary renderers: one follows the first player above its head, the other sits on the exposed
    /// hand bone of an enemy of the front row; when that enemy dies the cube moves on to the reinforcement taking its place.
    /// </summary>
    public sealed class Attachments : BattleFeature
    {
        private BattleDemo? m_Demo;
        private GameWorld? m_World;
        private Mesh? m_Mesh;
        private Material? m_FollowMaterial, m_HandMaterial;
        private SceneObject? m_Follower, m_Held;
        private EID m_BoneBinding = EID.None;
        private int m_Holder;

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_Demo = demo;
            m_World = world;
            m_Mesh = Mesh.CreateCube("Battle/Attached");
            m_FollowMaterial = new Material("Battle/Follower", demo.MeshShader);
            m_FollowMaterial.SetColor("_BaseColor", new Color(0.2f, 1f, 0.4f, 1f));
            m_HandMaterial = new Material("Battle/Held", demo.MeshShader);
            m_HandMaterial.SetColor("_BaseColor", new Color(1f, 0.3f, 0.9f, 1f));
            m_Follower = Cube("Player Follower", m_FollowMaterial, 0.6f);
            m_Held = Cube("Held Cube", m_HandMaterial, 0.4f);
        }

        private SceneObject Cube(string name, Material material, float size)
        {
            var cube = new SceneObject(name);
            cube.Transform.SetParent(m_Demo!.Root.Transform, false);
            cube.Transform.LocalScale = new Vector3(size);
            cube.AddComponent<MeshFilter>().sharedMesh = m_Mesh;
            cube.AddComponent<MeshRenderer>().sharedMaterial = material;
            return cube;
        }

        public override void ArmiesSpawned()
        {
            GameWorld world = m_World!;
            BattleDemo demo = m_Demo!;
            if (demo.PlayerCount > 0)
            {
                world.GetSystem<BindSystem>()!.RegisterTransform(demo.PlayerId(0), m_Follower!.Transform, (int)BindType.Position_Rotate, new Vector3(0f, 4.3f, 0f));
            }
            // The middle of the first army's front row.
            m_Holder = 2 * (BattlePlan.Columns / 2);
            BindHand();
        }

        private void BindHand()
        {
            BattleDemo demo = m_Demo!;
            if (m_Holder >= demo.SoldierCount || demo.Content.Figure.m_ExposeTransforms == null || demo.Content.Figure.m_ExposeTransforms.Length == 0) return;
            m_BoneBinding = m_World!.GetSystem<BoneBindSystem>()!.RegisterTransform(demo.SoldierId(m_Holder), m_Held!.Transform, 0, demo.Content.Figure, EID.None);
        }

        /// <summary>A binding whose enemy died is dropped and made again on the enemy now in that place.</summary>
        public override void LogicStep(float step)
        {
            if (m_BoneBinding == EID.None) return;
            QueryBoneBind bindings = m_World!.QV.BoneBind;
            if (bindings.GetEntityIndex(m_BoneBinding) >= 0 && bindings.BoneBind_Get(m_BoneBinding).state != 1) return;
            m_World.GetSystem<BoneBindSystem>()!.UnregisterTransform(m_BoneBinding);
            m_BoneBinding = EID.None;
            BindHand();
        }

        public override void Hash(ref BattleHash hash)
        {
            if (m_Follower != null) hash.Add(m_Follower.Transform.Position);
            if (m_Held != null) hash.Add(m_Held.Transform.Position);
        }

        public override void Dispose()
        {
            m_FollowMaterial?.Destroy();
            m_HandMaterial?.Destroy();
            m_Mesh?.Destroy();
        }
    }
}
