using System.Globalization;
using System.Numerics;
using System.Text;
using FECS;
using FECS.Game;
using BRG;
using Nimbo.Engine.Rendering;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// A ground circle under each area attack, drawn by the mesh shader's region form: its rim fills as the region
    /// system advances the progress; once full (the circle has no life limit) the removal takes it.
    /// </summary>
    public sealed unsafe class CircleRegions : BattleFeature
    {
        private const int ModelId = 70301;
        private const int MaxRegions = 256;
        private const float FillTime = 0.9f;
        private static readonly Vector4 RegionColour = new Vector4(1f, 0.55f, 0.9f, 1f);

        private GameWorld? m_World;
        private Mesh? m_Mesh;
        private Material? m_Material;
        private int m_Batch = -1;

        public override void RegisterKinds(BattleDemo demo)
        {
            m_Mesh = Mesh.CreateGroundQuad("Battle/Region");
            // Blended over the map after the opaque draws.
            m_Material = new Material("Battle/Region", demo.MeshShader) { DoubleSided = true, RenderQueue = 3000 };
            m_Material.EnableKeyword(FamilyShaders.RegionKeyword);
            m_Batch = demo.Meshes.Regis("Region", m_Material, m_Mesh, MaxRegions, Vector3.Zero, true, ModelId);
        }

        public override void Start(BattleDemo demo, GameWorld world) => m_World = world;

        /// <summary>Marks a circle of <paramref name="radius"/> on the ground at <paramref name="at"/>.</summary>
        public void Mark(Vector3 at, float radius)
        {
            GameWorld world = m_World!;
            QueryCircleRegion q = world.QV.CircleRegion;
            if (q.Count >= MaxRegions) return;
            EID id = world.EntityDB.GetBucket(CircleRegionGroup.ID).CreateEntity();
            q.Trans_Get(id) = new TransComponent { position = new Vector3(at.X, 0.03f, at.Z), rotation = Quaternion.Identity, scale = new Vector3(2f * radius, 1f, 2f * radius) };
            ref BRGComponent rend = ref q.BRG_Get(id);
            rend = default;
            rend.SetBatchIndex(m_Batch);
            q.Mesh_Get(id) = new MeshComponent { color = RegionColour, time = FillTime };
            q.CircleRegion_Get(id) = new CircleRegionComponent { lifeTime = 0f };
        }

        public override void Hash(ref BattleHash hash)
        {
            QueryCircleRegion q = m_World!.QV.CircleRegion;
            for (int i = 0, n = q.Count; i < n; i++)
            {
                hash.Add(q.Mesh[i].uv);
                hash.Add(q.CircleRegion[i].lifeTime);
            }
        }

        public override void AppendKeys(StringBuilder line) => line.Append(CultureInfo.InvariantCulture, $" regions={m_World!.QV.CircleRegion.Count}");

        public override void Dispose()
        {
            m_Material?.Destroy();
            m_Mesh?.Destroy();
        }
    }
}
