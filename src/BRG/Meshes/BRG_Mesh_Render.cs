using System.Collections.Generic;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// The family of unanimated battle meshes: one kind per registered mesh and material pair, remembering the model
    /// ids that use it, plus the table of initial rotations the mesh writer needs before it draws anything.
    /// <see cref="Init"/> fills that table in radians; <see cref="RegisEnd"/>, when it has to rebuild it, in degrees
    /// brought round through a quaternion. Nothing here reads the values. Main thread only.
    /// </summary>
    public sealed unsafe class BRG_Mesh_Render : BRG_ManagerBase
    {
        private const float DegToRad = 0.017453292f;

        public static BRG_Mesh_Render? Instance;

        /// <summary>Entry i describes the kind with batch index i.</summary>
        public readonly List<BRG_Mesh_Info> m_unitInfos = new List<BRG_Mesh_Info>(8);

        private Vector3* _rotateInitNative;
        private int _rotateInitLength;
        private Vector3* _rotateInitPtr;

        protected override void OnCreate()
        {
            base.OnCreate();
            Instance = this;
        }

        protected override void OnDestroyed()
        {
            ReleaseRotateInitHandle();
            base.OnDestroyed();
            if (ReferenceEquals(Instance, this)) Instance = null;
        }

        /// <summary>Batch index of the registration; with isAdd an existing pair only gains the model id. mName is not used.</summary>
        public int Regis(string? mName, Material? mMaterial, Mesh? mMesh, int maxCount, Vector3 rotate, bool isAdd, int modelId)
        {
            if (isAdd)
            {
                for (int i = 0; i < m_unitInfos.Count; i++)
                {
                    if (ReferenceEquals(m_unitInfos[i].m_mesh, mMesh) && ReferenceEquals(m_unitInfos[i].m_material, mMaterial))
                    {
                        m_unitInfos[i].TrackModelId(modelId);
                        return i;
                    }
                }
            }
            var info = new BRG_Mesh_Info { m_material = mMaterial, m_mesh = mMesh, MaxCount = maxCount, Rotate = rotate };
            info.TrackModelId(modelId);
            m_unitInfos.Add(info);
            if (isAdd) AddUnit(new BRG_Mesh("BRG_Mesh", mMesh, mMaterial, true, maxCount));
            return m_unitInfos.Count - 1;
        }

        /// <summary>The rotation table in radians and a kind per registration (also for those that have one), then the views.</summary>
        public void Init()
        {
            AllocateTable();
            for (int i = 0; i < m_unitInfos.Count; i++)
            {
                _rotateInitNative[i] = m_unitInfos[i].Rotate * DegToRad;
                AddUnit(new BRG_Mesh("BRG_Mesh", m_unitInfos[i].m_mesh, m_unitInfos[i].m_material, true, m_unitInfos[i].MaxCount));
            }
            CheckBuff(true);
        }

        public void RegisEnd()
        {
            if (_rotateInitNative == null || _rotateInitLength != m_unitInfos.Count)
            {
                AllocateTable();
                for (int i = 0; i < m_unitInfos.Count; i++) _rotateInitNative[i] = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(m_unitInfos[i].Rotate));
            }
            CheckBuff(true);
        }

        private void AllocateTable()
        {
            ReleaseRotateInitHandle();
            _rotateInitLength = m_unitInfos.Count;
            _rotateInitNative = (Vector3*)UnmanagedMemory.AllocateZeroed((nuint)(sizeof(Vector3) * System.Math.Max(1, _rotateInitLength)), 16);
        }

        public void Clear()
        {
            ReleaseRotateInitHandle();
            foreach (BRG_Batch unit in m_units) unit.Destroy();
            m_units.Clear();
            DisposeBuffers();
            foreach (BRG_Mesh_Info info in m_unitInfos)
            {
                info.m_mesh = null;
                info.m_material = null;
                info.modelIds?.Clear();
            }
            m_unitInfos.Clear();
        }

        public bool HasModel(int assetId)
        {
            if (assetId <= 0) return false;
            foreach (BRG_Mesh_Info info in m_unitInfos)
            {
                if (info.modelIds != null && info.modelIds.Contains(assetId)) return true;
            }
            return false;
        }

        /// <summary>The rotation table (one three-float entry per registration), or null when missing or empty.</summary>
        public Vector3* GetRotateInit()
        {
            if (_rotateInitNative == null || _rotateInitLength == 0) return null;
            _rotateInitPtr = _rotateInitNative;
            return _rotateInitPtr;
        }

        /// <summary>Entries of the rotation table.</summary>
        public int RotateInitLength => _rotateInitNative == null ? 0 : _rotateInitLength;

        public void ReleaseRotateInitHandle()
        {
            if (_rotateInitNative != null) UnmanagedMemory.Free(_rotateInitNative);
            _rotateInitNative = null;
            _rotateInitPtr = null;
            _rotateInitLength = 0;
        }
    }
}
