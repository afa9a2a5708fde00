/*
 * Turns enabled renderers into draw ranges and draw commands whenever the batch group host calls
 * back for a view. Add and Remove maintain the renderer list, and Add also creates the host with
 * Cull as its callback. Cull first runs Refresh on each listed renderer, which reuses, rebuilds or
 * releases that renderer's Record and uploads its matrices, then writes the output from the
 * surviving records. A Record holds the host registrations and the GPU buffer of one renderer, and
 * Release gives both back. All of this state is static and unlocked.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// The enabled <see cref="MeshRenderer"/>s as one batch group of its own: each renderer has a one-instance buffer
    /// (its two packed matrices) and one batch, and each view draws one command per sub-mesh. Every block uniform the
    /// materials' shaders declare beyond the matrices is marked "not per instance", so the shader takes the
    /// material's or the overrides' value. Main thread only.
    /// </summary>
    internal static unsafe partial class OrdinaryRenderers
    {
        /// <summary>
        /// Two matrices of three float4 each, so one record takes 6 × 16 = 96 bytes.
        /// </summary>
        private const int RecordFloat4 = 6;
        private static readonly int s_ObjectToWorldId = ShaderProps.PropertyToId("_ObjectToWorld");
        private static readonly int s_WorldToObjectId = ShaderProps.PropertyToId("_WorldToObject");
        private static readonly List<IOrdinaryRenderer> s_Renderers = new List<IOrdinaryRenderer>();
        private static readonly Dictionary<IOrdinaryRenderer, Record> s_Records = new Dictionary<IOrdinaryRenderer, Record>();
        /// <summary>
        /// Filled by BlockIds on first use of a shader, so its pass sources are searched once and
        /// not on every record rebuild.
        /// </summary>
        private static readonly Dictionary<Shader, int[]> s_BlockIds = new Dictionary<Shader, int[]>();
        /// <summary>
        /// Shared staging space, overwritten for each renderer in turn; Refresh must upload it
        /// before moving on to the next one.
        /// </summary>
        private static readonly Vector4[] s_Scratch = new Vector4[RecordFloat4];
        private static BatchGroupHost? s_Host;

        /// <summary>
        /// What Create registered for one renderer, plus the mesh and materials it was built from,
        /// which Refresh compares to detect a change. MaterialIds runs parallel to Materials, and
        /// an entry stays 0 where the material was null or destroyed.
        /// </summary>
        private sealed class Record
        {
            public GpuBuffer Buffer = null!;
            public uint Batch;
            public Mesh? Mesh;
            public uint MeshId;
            public Material?[] Materials = Array.Empty<Material?>();
            public uint[] MaterialIds = Array.Empty<uint>();
        }

        internal static int Count => s_Renderers.Count;

        /// <summary>
        /// Adding a renderer twice keeps one entry, since a duplicate would be drawn twice. No
        /// record is made here; the next Cull does that.
        /// </summary>
        internal static void Add(IOrdinaryRenderer renderer)
        {
            if (!s_Renderers.Contains(renderer)) s_Renderers.Add(renderer);
            if (s_Host == null || s_Host.IsDisposed) s_Host = new BatchGroupHost(Cull, IntPtr.Zero);
        }

        /// <summary>
        /// Harmless when repeated, as happens when a component is disabled and then destroyed: the
        /// second call finds neither list entry nor record.
        /// </summary>
        internal static void Remove(IOrdinaryRenderer renderer)
        {
            s_Renderers.Remove(renderer);
            if (s_Records.Remove(renderer, out Record? record)) Release(record);
        }

        /// <summary>
        /// Host registrations are dropped only while the host lives, but the buffer is disposed
        /// either way because the record owns it. The batch goes first, so that it no longer refers
        /// to the buffer when that is disposed.
        /// </summary>
        private static void Release(Record record)
        {
            if (s_Host != null && !s_Host.IsDisposed)
            {
                s_Host.RemoveBatch(record.Batch);
                s_Host.UnregisterMesh(record.MeshId);
                foreach (uint id in record.MaterialIds) s_Host.UnregisterMaterial(id);
            }
            record.Buffer.Dispose();
        }

        /// <summary>
        /// Works in two passes because the output arrays need exact sizes: the first refreshes
        /// records and counts, the second fills. Everything is finished on return, hence the
        /// default job handle.
        /// </summary>
        private static JobHandle Cull(BatchGroupHost host, CullingContext context, CullingOutput output, IntPtr userContext)
        {
            int ranges = 0, commands = 0;
            for (int i = 0; i < s_Renderers.Count; i++)
            {
                Record? record = Refresh(host, s_Renderers[i]);
                if (record == null) continue;
                ranges++;
                commands += record.Mesh!.SubMeshCount;
            }
            // With nothing to draw, the output is left untouched and nothing is allocated.
            if (ranges == 0) return default;
            var rangeArray = (DrawRange*)TempJobAllocator.Allocate((nuint)(ranges * sizeof(DrawRange)), 16);
            var commandArray = (DrawCommand*)TempJobAllocator.Allocate((nuint)(commands * sizeof(DrawCommand)), 16);
            var visible = (int*)TempJobAllocator.Allocate(sizeof(int), 16);
            // Each batch holds a single instance, so one visible index of 0 serves all commands,
            // which share offset 0.
            visible[0] = 0;
            int r = 0, c = 0;
            for (int i = 0; i < s_Renderers.Count; i++)
            {
                IOrdinaryRenderer renderer = s_Renderers[i];
                // Must accept no renderer that the counting pass skipped, or the writes would run
                // past the allocated arrays. Refresh has already removed the records of renderers
                // that draw nothing.
                if (!s_Records.TryGetValue(renderer, out Record? record) || record.Mesh == null || !renderer.IsActiveAndEnabled) continue;
                rangeArray[r++] = new DrawRange
                {
                    drawCommandsBegin = (uint)c,
                    drawCommandsCount = (uint)record.Mesh.SubMeshCount,
                    filterSettings = new DrawFilter { renderingLayerMask = 1, layer = (byte)renderer.Layer, shadowCastingMode = renderer.CastsShadows ? ShadowCastingMode.On : ShadowCastingMode.Off, receiveShadows = true },
                };
                for (int s = 0; s < record.Mesh.SubMeshCount; s++)
                {
                    // Clamps to the last material: with 2 materials and 4 sub-meshes, the
                    // sub-meshes use materials 0, 1, 1, 1.
                    uint material = record.MaterialIds.Length == 0 ? 0 : record.MaterialIds[Math.Min(s, record.MaterialIds.Length - 1)];
                    // A sub-mesh without a live material still gets its command, with no visible
                    // instances, so the range's command count stays equal to SubMeshCount.
                    commandArray[c++] = new DrawCommand { visibleOffset = 0, visibleCount = material == 0 ? 0u : 1u, batchID = record.Batch, materialID = material, meshID = record.MeshId, submeshIndex = (ushort)s, splitVisibilityMask = 0xFF };
                }
            }
            output.drawCommands[0] = new DrawCommandsOutput { drawCommands = commandArray, visibleInstances = visible, drawRanges = rangeArray, drawCommandCount = c, visibleInstanceCount = 1, drawRangeCount = r };
            return default;
        }

        /// <summary>The renderer's record with this frame's matrices, made or remade when its mesh or materials changed; null when it draws nothing.</summary>
        private static Record? Refresh(BatchGroupHost host, IOrdinaryRenderer renderer)
        {
            Mesh? mesh = renderer.IsActiveAndEnabled ? renderer.DrawMesh : null;
            if (mesh == null || renderer.Materials.Length == 0)
            {
                if (s_Records.Remove(renderer, out Record? stale)) Release(stale);
                return null;
            }
            // Moving the object or changing its overrides does not rebuild the record; those are
            // written below on every call.
            if (!s_Records.TryGetValue(renderer, out Record? record) || record.Mesh != mesh || !Same(record.Materials, renderer.Materials))
            {
                if (record != null) Release(record);
                record = Create(host, mesh, renderer.Materials);
                s_Records[renderer] = record;
            }
            // Comes after the rebuild, because a new batch has no overrides yet. Reading Overrides
            // also makes a skinned renderer compute its bone palette for this call.
            host.SetBatchOverrides(record.Batch, renderer.Overrides);
            Matrix4x4 m = renderer.LocalToWorld;
            Matrix4x4.Invert(m, out Matrix4x4 inverse);
            Pack(m, s_Scratch, 0);
            Pack(inverse, s_Scratch, 3);
            record.Buffer.SetData(s_Scratch, 0, 0, RecordFloat4);
            return record;
        }

        /// <summary>
        /// The material array is cloned so that replacing an element in the renderer's own array
        /// shows up as a difference in Same; a kept reference would compare equal to itself.
        /// </summary>
        private static Record Create(BatchGroupHost host, Mesh mesh, Material?[] materials)
        {
            var record = new Record { Buffer = new GpuBuffer(GpuBufferTarget.Raw, RecordFloat4 * 4, 4), Mesh = mesh, Materials = (Material?[])materials.Clone() };
            record.MeshId = host.RegisterMesh(mesh);
            record.MaterialIds = new uint[materials.Length];
            // The matrices take the first two places, which the fixed metadata entries 0 and 1
            // below rely on. Checking for duplicates gives each id one entry even when several
            // materials share a block.
            var ids = new List<int> { s_ObjectToWorldId, s_WorldToObjectId };
            for (int i = 0; i < materials.Length; i++)
            {
                Material? material = materials[i];
                if (!EngineObject.IsAlive(material)) continue;
                record.MaterialIds[i] = host.RegisterMaterial(material!);
                if (material!.Shader != null)
                {
                    foreach (int id in BlockIds(material.Shader))
                    {
                        if (!ids.Contains(id)) ids.Add(id);
                    }
                }
            }
            MetadataValue* metadata = stackalloc MetadataValue[ids.Count];
            metadata[0] = new MetadataValue(s_ObjectToWorldId, 0x8000_0000u);
            // The world-to-object matrix starts after the first three float4, at byte 3 × 16 = 48.
            // The high bit is set on the two matrices alone; the remaining ids get plain 0.
            metadata[1] = new MetadataValue(s_WorldToObjectId, 0x8000_0000u | 48u);
            for (int i = 2; i < ids.Count; i++) metadata[i] = new MetadataValue(ids[i], 0u);
            record.Batch = host.AddBatch(metadata, ids.Count, record.Buffer, 0, 0);
            return record;
        }

        /// <summary>Ids of the per-instance blocks a shader's passes declare ("uniform int NAME_Block").</summary>
        private static int[] BlockIds(Shader shader)
        {
            // The cached array itself is returned, so callers must only read it.
            if (s_BlockIds.TryGetValue(shader, out int[]? ids)) return ids;
            var found = new List<int>();
            foreach (ShaderPass pass in shader.Passes)
            {
                // The captured name leaves out the suffix: "uniform int _Tint_Block;" yields the
                // id of "_Tint".
                foreach (Match match in BlockUniform().Matches(pass.VertexSource))
                {
                    int id = ShaderProps.PropertyToId(match.Groups[1].Value);
                    if (!found.Contains(id)) found.Add(id);
                }
            }
            ids = found.ToArray();
            s_BlockIds[shader] = ids;
            return ids;
        }

        [GeneratedRegex(@"uniform\s+int\s+(\w+)_Block\s*;")]
        private static partial Regex BlockUniform();

        /// <summary>
        /// Compares by reference and position, so reordering the same materials also counts as a
        /// change.
        /// </summary>
        private static bool Same(Material?[] a, Material?[] b)
        {
            if (a.Length != b.Length) return false;
            for (int i = 0; i < a.Length; i++)
            {
                if (!ReferenceEquals(a[i], b[i])) return false;
            }
            return true;
        }

        /// <summary>Columns of the column-vector form are the rows of the row-vector matrix.</summary>
        private static void Pack(in Matrix4x4 m, Vector4[] into, int at)
        {
            // Keeps 12 of the 16 values, dropping M14, M24, M34 and M44, which are 0, 0, 0, 1 in
            // an affine matrix. A pure translation by (5, 0, 0) ends with the float4 (1, 5, 0, 0).
            into[at] = new Vector4(m.M11, m.M12, m.M13, m.M21);
            into[at + 1] = new Vector4(m.M22, m.M23, m.M31, m.M32);
            into[at + 2] = new Vector4(m.M33, m.M41, m.M42, m.M43);
        }

        /// <summary>
        /// Disposes the buffers directly instead of calling Release, since the whole host is
        /// disposed afterwards. The next Add creates a new one.
        /// </summary>
        internal static void ResetForTests()
        {
            foreach (Record record in s_Records.Values) record.Buffer.Dispose();
            s_Records.Clear();
            s_Renderers.Clear();
            s_BlockIds.Clear();
            s_Host?.Dispose();
            s_Host = null;
        }
    }
}
