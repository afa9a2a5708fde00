using System.Collections.Generic;
using System.Numerics;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// The family of sword trails and ropes: one kind per material, made on first use, all sharing one strip mesh of
    /// <see cref="CellMaxCount"/> cells that the shader bends through each ribbon's 16 points. A kind made after the
    /// frame's view jobs were scheduled does not rebuild the views (writer jobs may hold them); that waits for the
    /// next <see cref="OnViewFrameBegin"/>, or the next <see cref="BRG_ManagerBase.GetUnitsBuffer"/>. Main thread only.
    /// </summary>
    public sealed class BRG_Trail_Render : BRG_ManagerBase
    {
        public static BRG_Trail_Render? Instance;

        public Material? defaultMaterial;
        public Material? ropeMaterial;
        public int DefaultMaxCount = 64;
        public int RopeMaxCount = 512;
        public int CellMaxCount = 8;

        /// <summary>The older way to name the built-ins: entry 0 the default, entry 3 the rope material.</summary>
        public Material?[]? m_materials;

        // Keyed by the material object itself: our engine objects carry no instance ids.
        private readonly Dictionary<Material, int> _slotByMaterialId = new Dictionary<Material, int>(64, ReferenceEqualityComparer.Instance);
        private Mesh? _sharedQuad;
        private bool _viewJobsStarted;
        private bool _needCheckBuff;

        public bool ViewJobsStarted => _viewJobsStarted;

        public bool NeedCheckBuff => _needCheckBuff;

        protected override void OnCreate()
        {
            base.OnCreate();
            Instance = this;
        }

        protected override void OnFirstFrame() => StartFamily();

        /// <summary>The start before the first frame: the built-in kinds, then the views.</summary>
        internal void StartFamily()
        {
            EnsureBuiltins();
            CheckBuff(true);
        }

        protected override void OnDestroyed()
        {
            base.OnDestroyed();
            _slotByMaterialId.Clear();
            _sharedQuad?.Destroy();
            _sharedQuad = null;
            if (ReferenceEquals(Instance, this)) Instance = null;
        }

        /// <summary>The kind of <paramref name="material"/> (the default material for null), made on first use; -1 without family or material.</summary>
        public static int ResolveSlot(Material? material, bool allowImmediate)
        {
            BRG_Trail_Render? family = Instance;
            if (family == null) return -1;
            return family.Ensure(material ?? family.defaultMaterial, allowImmediate);
        }

        public static int ResolveRopeSlot(bool allowImmediate)
        {
            BRG_Trail_Render? family = Instance;
            if (family == null || family.ropeMaterial == null) return -1;
            return family.Ensure(family.ropeMaterial, allowImmediate);
        }

        public int Ensure(Material? material, bool allowImmediate)
        {
            if (material == null) return -1;
            if (_slotByMaterialId.TryGetValue(material, out int slot)) return slot;
            int capacity = ReferenceEquals(material, ropeMaterial) ? RopeMaxCount : DefaultMaxCount;
            int index = AddUnit(new BRG_Trail("BRG_Trail", GetSharedQuad(), material, false, capacity));
            _slotByMaterialId.Add(material, index);
            if (!allowImmediate || _viewJobsStarted) _needCheckBuff = true;
            else CheckBuff(true);
            return index;
        }

        public bool HoldsMaterial(Material? material) => material != null && _slotByMaterialId.ContainsKey(material);

        public bool HasRegisteredMaterials() => _slotByMaterialId.Count > 0;

        public void OnViewFrameBegin()
        {
            _viewJobsStarted = false;
            if (!_needCheckBuff) return;
            CheckBuff(true);
            _needCheckBuff = false;
        }

        public void OnViewJobsStarting() => _viewJobsStarted = true;

        public void EnsureBuiltins()
        {
            if (defaultMaterial == null) TryFillBuiltinsFromLegacyArray();
            Ensure(defaultMaterial, true);
            Ensure(ropeMaterial, true);
        }

        public void TryFillBuiltinsFromLegacyArray()
        {
            if (m_materials == null || m_materials.Length == 0) return;
            defaultMaterial ??= m_materials[0];
            if (ropeMaterial == null && m_materials.Length > 3) ropeMaterial = m_materials[3];
        }

        public Mesh GetSharedQuad()
        {
            if (_sharedQuad == null || _sharedQuad.IsDestroyed) _sharedQuad = CreateQuadMesh(CellMaxCount);
            return _sharedQuad;
        }

        /// <summary>"Trail_Quad_Shared": cell c spans x from c to c + 1 and y from -1 to 1; x runs along the ribbon.</summary>
        public static Mesh CreateQuadMesh(int cellCount)
        {
            var positions = new Vector3[cellCount * 4];
            var normals = new Vector3[cellCount * 4];
            var uv = new Vector2[cellCount * 4];
            var indices = new ushort[cellCount * 6];
            for (int c = 0; c < cellCount; c++)
            {
                int v = c * 4;
                positions[v] = new Vector3(c, -1f, 0f);
                positions[v + 1] = new Vector3(c, 1f, 0f);
                positions[v + 2] = new Vector3(c + 1, -1f, 0f);
                positions[v + 3] = new Vector3(c + 1, 1f, 0f);
                uv[v] = new Vector2(0f, 0f);
                uv[v + 1] = new Vector2(0f, 1f);
                uv[v + 2] = new Vector2(1f, 0f);
                uv[v + 3] = new Vector2(1f, 1f);
                for (int k = 0; k < 4; k++) normals[v + k] = -Vector3.UnitZ;
                int i = c * 6;
                indices[i] = (ushort)v;
                indices[i + 1] = (ushort)(v + 1);
                indices[i + 2] = (ushort)(v + 2);
                indices[i + 3] = (ushort)(v + 2);
                indices[i + 4] = (ushort)(v + 1);
                indices[i + 5] = (ushort)(v + 3);
            }
            return new Mesh("Trail_Quad_Shared", positions, normals, indices) { UV = uv };
        }

        /// <summary>Destroys every kind; the shared mesh stays and the next <see cref="Ensure"/> starts again from index 0.</summary>
        public void Clear()
        {
            foreach (BRG_Batch unit in m_units) unit.Destroy();
            m_units.Clear();
            DisposeBuffers();
            _slotByMaterialId.Clear();
            _viewJobsStarted = false;
            _needCheckBuff = false;
        }
    }
}
