using System.Collections.Generic;
using System.Globalization;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Runtime.Optimize.GPUAnimation;

namespace BRG
{
    /// <summary>
    /// The family of texture-animated battle units: each registered model gets a main kind, optionally a
    /// reduced-detail kind right after it (same data and material) and one kind per alternate material. Kinds and
    /// registrations share indices only when all registrations are made with isAdd false followed by one
    /// <see cref="Init"/>, or all with isAdd true: <see cref="Init"/> makes a kind for every registration, also for
    /// those that have one already. Main thread only.
    /// </summary>
    public sealed unsafe class BRG_Anim_Render : BRG_ManagerBase
    {
        /// <summary>The family component, set when it is created.</summary>
        public static BRG_Anim_Render? Instance;

        /// <summary>Entry i describes the kind with batch index i.</summary>
        public readonly List<BRG_Unit_Info> m_unitInfoList = new List<BRG_Unit_Info>(8);

        protected override void OnCreate()
        {
            base.OnCreate();
            Instance = this;
            AnimClipRegistry.Init();
        }

        protected override void OnDestroyed()
        {
            base.OnDestroyed();
            if (ReferenceEquals(Instance, this)) Instance = null;
        }

        public int Regis(Material? mMaterial, GPUAnimationData animData, int id, bool isAdd)
            => RegisInternal(mMaterial, animData, id, null, null, null, isAdd);

        public int Regis(Material? mMaterial, GPUAnimationData animData, int id, Material?[]? alternateMaterials, bool isAdd)
            => RegisInternal(mMaterial, animData, id, null, null, alternateMaterials, isAdd);

        public int RegisSubMesh(Material? mMaterial, GPUAnimationData animData, int id, Mesh? customMesh, Mesh[]? customLodMeshes, bool isAdd)
            => RegisInternal(mMaterial, animData, id, customMesh, customLodMeshes, null, isAdd);

        /// <summary>The batch index of the main kind (the reduced-detail kind, when made, is the next), or -1.</summary>
        public int RegisInternal(Material? mMaterial, GPUAnimationData animData, int id, Mesh? customMesh, Mesh[]? customLodMeshes, Material?[]? alternateMaterials, bool isAdd)
        {
            if (animData == null || AnimClipRegistry.Register(id, animData.m_AnimationClips) < 0)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[BRG_Anim_Render] 注册动画剪辑失败，模型ID: {0}", id));
                return -1;
            }
            Mesh? mesh = customMesh ?? animData.m_BakedMesh;
            int found = Find(id, mMaterial, mesh);
            if (found >= 0) return found;
            int capacity = id >= 81000 && id <= 830000 ? 64 : 32;
            int n = m_unitInfoList.Count;
            m_unitInfoList.Add(new BRG_Unit_Info { m_gpuAnimData = animData, m_material = mMaterial, MaxCount = capacity, mesh = mesh, modelId = id });
            Mesh[]? lods = customLodMeshes ?? animData.m_BakedMeshs;
            if (lods != null && lods.Length > 0)
            {
                m_unitInfoList.Add(new BRG_Unit_Info { m_gpuAnimData = animData, m_material = mMaterial, MaxCount = capacity, mesh = lods[0], modelId = id });
            }
            if (alternateMaterials != null)
            {
                foreach (Material? alternate in alternateMaterials)
                {
                    if (alternate != null) m_unitInfoList.Add(new BRG_Unit_Info { m_gpuAnimData = animData, m_material = alternate, MaxCount = capacity, mesh = mesh, modelId = id });
                }
            }
            if (isAdd)
            {
                for (int i = n; i < m_unitInfoList.Count; i++) AddKind(m_unitInfoList[i]);
            }
            return n;
        }

        /// <summary>One batch index per alternate material (-1 for a null one), or null.</summary>
        public int[]? RegisSubMeshAlternates(Material?[]? alternateMaterials, GPUAnimationData animData, int id, Mesh? customMesh, bool isAdd)
        {
            if (alternateMaterials == null || alternateMaterials.Length == 0) return null;
            if (animData == null || AnimClipRegistry.Register(id, animData.m_AnimationClips) < 0)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[BRG_Anim_Render] RegisSubMeshAlternates 注册失败，模型ID: {0}", id));
                return null;
            }
            var indices = new int[alternateMaterials.Length];
            for (int i = 0; i < alternateMaterials.Length; i++)
            {
                Material? material = alternateMaterials[i];
                if (material == null)
                {
                    indices[i] = -1;
                    continue;
                }
                int found = Find(id, material, customMesh);
                if (found < 0)
                {
                    var info = new BRG_Unit_Info { m_gpuAnimData = animData, m_material = material, MaxCount = id >= 81000 && id <= 830000 ? 32 : 4, mesh = customMesh, modelId = id };
                    m_unitInfoList.Add(info);
                    found = m_unitInfoList.Count - 1;
                    if (isAdd) AddKind(info);
                }
                indices[i] = found;
            }
            return indices;
        }

        private int Find(int id, Material? material, Mesh? mesh)
        {
            for (int i = 0; i < m_unitInfoList.Count; i++)
            {
                BRG_Unit_Info info = m_unitInfoList[i];
                if (info.modelId == id && ReferenceEquals(info.m_material, material) && ReferenceEquals(info.mesh, mesh)) return i;
            }
            return -1;
        }

        private void AddKind(BRG_Unit_Info info)
        {
            AddUnit(new BRG_Anim("BRG_Anim_" + info.modelId, info.mesh, info.m_material, true, info.MaxCount) { m_gpuAnimData = info.m_gpuAnimData });
        }

        /// <summary>A kind per registration, in order (also for registrations that have one), then the views.</summary>
        public void Init()
        {
            foreach (BRG_Unit_Info info in m_unitInfoList) AddKind(info);
            CheckBuff(true);
        }

        public void RegisEnd() => CheckBuff(true);

        /// <summary>Destroys every kind and registration and empties the clip registry.</summary>
        public void Clear()
        {
            foreach (BRG_Batch unit in m_units) unit.Destroy();
            m_units.Clear();
            DisposeBuffers();
            foreach (BRG_Unit_Info info in m_unitInfoList)
            {
                info.m_gpuAnimData = null;
                info.m_material = null;
                info.mesh = null;
            }
            m_unitInfoList.Clear();
            AnimClipRegistry.Clear();
        }

        public bool HasModel(int assetId)
        {
            if (assetId <= 0) return false;
            foreach (BRG_Unit_Info info in m_unitInfoList)
            {
                if (info.modelId == assetId) return true;
            }
            return false;
        }

        /// <summary>Whether the registration after <paramref name="baseBatchIndex"/> is its reduced-detail kind (same data and material).</summary>
        public bool HasLODForBaseIndex(int baseBatchIndex)
        {
            if (baseBatchIndex < 0 || baseBatchIndex + 1 >= m_unitInfoList.Count) return false;
            BRG_Unit_Info a = m_unitInfoList[baseBatchIndex], b = m_unitInfoList[baseBatchIndex + 1];
            return ReferenceEquals(a.m_gpuAnimData, b.m_gpuAnimData) && ReferenceEquals(a.m_material, b.m_material);
        }

        public AnimationTickerClip[]? GetAnimClips(int batchIndex, out int count)
        {
            count = 0;
            if ((uint)batchIndex >= (uint)m_unitInfoList.Count) return null;
            AnimationTickerClip[]? clips = m_unitInfoList[batchIndex].m_gpuAnimData?.m_AnimationClips;
            if (clips == null) return null;
            count = clips.Length;
            return clips;
        }

        /// <summary>The model's clips inside the registry (valid until the registry is cleared), or null.</summary>
        public AnimationTickerClip* GetAnimClipsPtr(int batchIndex, out int count)
        {
            count = 0;
            if ((uint)batchIndex >= (uint)m_unitInfoList.Count || !AnimClipRegistry.IsInitialized) return null;
            int model = AnimClipRegistry.GetModelIndex(m_unitInfoList[batchIndex].modelId);
            return model < 0 ? null : AnimClipRegistry.GetClipsPtr(model, out count);
        }
    }
}
