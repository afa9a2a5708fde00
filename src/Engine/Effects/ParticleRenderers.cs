/*
 * Draws particle systems through a batch group host that calls Cull for each view. Add and Remove
 * keep the list of systems; the GPU side of a system, its Record, is made only when Cull first
 * finds particles to draw. Cull runs Refresh on each system to bring buffer, material and count up
 * to date, then writes the draw commands from the records. All systems share one quad mesh, and
 * those without a living material of their own share the default one.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// The enabled <see cref="ParticleSystem"/>s as one batch group of their own: each system has a buffer of two
    /// float4 per particle ("_ParticlePosition": position and size; "_ParticleColor") and one batch, and each camera
    /// view draws one instanced command per system that has particles. Main thread only.
    /// </summary>
    internal static unsafe class ParticleRenderers
    {
        private static readonly int s_PositionId = ShaderProps.PropertyToId("_ParticlePosition");
        private static readonly int s_ColorId = ShaderProps.PropertyToId("_ParticleColor");
        private static readonly List<ParticleSystem> s_Systems = new List<ParticleSystem>();
        private static readonly Dictionary<ParticleSystem, Record> s_Records = new Dictionary<ParticleSystem, Record>();
        private static BatchGroupHost? s_Host;
        private static Mesh? s_Quad;
        private static Shader? s_Shader;
        private static Material? s_DefaultMaterial;

        private sealed class Record
        {
            /// <summary>
            /// Holds Capacity positions followed by Capacity colours, in the same layout as
            /// Staging.
            /// </summary>
            public GpuBuffer Buffer = null!;
            public Vector4[] Staging = Array.Empty<Vector4>();
            public int Capacity;
            public uint Batch;
            public uint MeshId;
            public Material? Material;
            /// <summary>
            /// 0 means that no material is registered yet; Cull skips such a record and Release has
            /// nothing to unregister.
            /// </summary>
            public uint MaterialId;
            /// <summary>
            /// Starts at -1 so that a new record differs from a system version of 0 or more and
            /// gets its first upload.
            /// </summary>
            public int UploadedVersion = -1;
            public int Count;
        }

        internal static int Count => s_Systems.Count;

        internal static void Add(ParticleSystem system)
        {
            // A system listed twice would be drawn twice in each view.
            if (!s_Systems.Contains(system)) s_Systems.Add(system);
            if (s_Host == null || s_Host.IsDisposed) s_Host = new BatchGroupHost(Cull, IntPtr.Zero);
        }

        internal static void Remove(ParticleSystem system)
        {
            s_Systems.Remove(system);
            // A system that never had particles in a camera view has no record, so there is
            // nothing to release.
            if (s_Records.Remove(system, out Record? record)) Release(record);
        }

        /// <summary>The engine's own particle material: soft round quads blended over the scene.</summary>
        internal static Material DefaultMaterial
        {
            get
            {
                // Made on first use and made again if the material has since been destroyed.
                if (EngineObject.IsAlive(s_DefaultMaterial)) return s_DefaultMaterial!;
                s_Shader = new Shader("Nimbo/Particle", new[] { new ShaderPass("Forward", Shader.ForwardTag, ParticleShader.Vertex, ParticleShader.Fragment) });
                s_DefaultMaterial = new Material("Nimbo/Particle", s_Shader) { DoubleSided = true, RenderQueue = 3000 };
                return s_DefaultMaterial;
            }
        }

        private static Mesh Quad
        {
            get
            {
                if (EngineObject.IsAlive(s_Quad)) return s_Quad!;
                var positions = new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f) };
                var normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
                // Two triangles share the diagonal from corner 0 to corner 2; their winding gives
                // a face direction along -Z, in agreement with the normals.
                s_Quad = new Mesh("Nimbo/ParticleQuad", positions, normals, new ushort[] { 0, 1, 2, 0, 2, 3 })
                {
                    UV = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) },
                };
                return s_Quad;
            }
        }

        private static void Release(Record record)
        {
            // The ids mean something only to the host that gave them out, so with the host gone
            // only the buffer is left to free. The quad and the material are shared and stay
            // alive.
            if (s_Host != null && !s_Host.IsDisposed)
            {
                s_Host.RemoveBatch(record.Batch);
                s_Host.UnregisterMesh(record.MeshId);
                if (record.MaterialId != 0) s_Host.UnregisterMaterial(record.MaterialId);
            }
            record.Buffer.Dispose();
        }

        private static JobHandle Cull(BatchGroupHost host, CullingContext context, CullingOutput output, IntPtr userContext)
        {
            // Particles cast no shadows: only camera views draw them.
            if (context.viewType != CullingViewType.Camera) return default;
            // The first pass refreshes the records and finds the array sizes, the second writes
            // the commands. Systems with 30 and 50 particles give commands 2 and visible 50.
            int commands = 0, visible = 0;
            for (int i = 0; i < s_Systems.Count; i++)
            {
                Record? record = Refresh(host, s_Systems[i]);
                if (record == null) continue;
                commands++;
                visible = Math.Max(visible, record.Count);
            }
            if (commands == 0) return default;
            var rangeArray = (DrawRange*)TempJobAllocator.Allocate((nuint)sizeof(DrawRange), 16);
            var commandArray = (DrawCommand*)TempJobAllocator.Allocate((nuint)(commands * sizeof(DrawCommand)), 16);
            // Every system draws its particles 0 to n − 1: one shared run of slots.
            var slots = (int*)TempJobAllocator.Allocate((nuint)(visible * sizeof(int)), 16);
            // With 30 and 50 particles the slots hold 0 to 49; the first command reads 30 of them
            // and the second all 50, both from offset 0.
            for (int v = 0; v < visible; v++) slots[v] = v;
            int c = 0;
            for (int i = 0; i < s_Systems.Count; i++)
            {
                // The test may leave out a system counted above, so c can end below commands but
                // not above it. The range and the output therefore pass on c, the number of
                // entries really written.
                if (!s_Records.TryGetValue(s_Systems[i], out Record? record) || record.Count == 0 || record.MaterialId == 0) continue;
                commandArray[c++] = new DrawCommand { visibleOffset = 0, visibleCount = (uint)record.Count, batchID = record.Batch, materialID = record.MaterialId, meshID = record.MeshId, submeshIndex = 0, splitVisibilityMask = 0xFF };
            }
            // One range covers every command, since all systems share the same filter settings.
            rangeArray[0] = new DrawRange
            {
                drawCommandsBegin = 0,
                drawCommandsCount = (uint)c,
                filterSettings = new DrawFilter { renderingLayerMask = 1, layer = 0, shadowCastingMode = ShadowCastingMode.Off, receiveShadows = false },
            };
            output.drawCommands[0] = new DrawCommandsOutput { drawCommands = commandArray, visibleInstances = slots, drawRanges = rangeArray, drawCommandCount = c, visibleInstanceCount = visible, drawRangeCount = 1 };
            // The output is complete by now, so the handle returned has no job behind it.
            return default;
        }

        /// <summary>The system's record with its particles uploaded when they changed; null when it draws nothing.</summary>
        private static Record? Refresh(BatchGroupHost host, ParticleSystem system)
        {
            if (!system.IsActiveAndEnabled || system.particleCount == 0)
            {
                // The record is kept for later, but its count must drop to zero: the second pass
                // in Cull looks at every record and would otherwise draw the old particles.
                if (s_Records.TryGetValue(system, out Record? idle)) idle.Count = 0;
                return null;
            }
            Material material = EngineObject.IsAlive(system.material) ? system.material! : DefaultMaterial;
            // Buffer size and colour offset both depend on the capacity, so a change needs a new
            // record. That one starts without a material and with version -1, which makes the two
            // steps below register and upload afresh.
            if (!s_Records.TryGetValue(system, out Record? record) || record.Capacity != system.Capacity)
            {
                if (record != null) Release(record);
                record = Create(host, system.Capacity);
                s_Records[system] = record;
            }
            // Compared by reference, so a registration is swapped only when the system turns to
            // another material object, including the fall back to the default one.
            if (!ReferenceEquals(record.Material, material))
            {
                if (record.MaterialId != 0) host.UnregisterMaterial(record.MaterialId);
                record.Material = material;
                record.MaterialId = host.RegisterMaterial(material);
            }
            if (record.UploadedVersion != system.Version)
            {
                ReadOnlySpan<ParticleSystem.Particle> particles = system.particles;
                Vector4 colour = new Vector4(system.startColor.R, system.startColor.G, system.startColor.B, system.startColor.A);
                // Must not exceed Capacity, or positions would run into the colour half of
                // Staging.
                int n = particles.Length;
                for (int p = 0; p < n; p++)
                {
                    record.Staging[p] = new Vector4(particles[p].position, system.startSize);
                    // Colours start at index Capacity, not at n, because the metadata fixes their
                    // offset when the batch is made. With capacity 100, particle 3 uses entries 3
                    // and 103.
                    record.Staging[record.Capacity + p] = colour;
                }
                // Only the first n entries of each half are sent. Older data beyond them stays in
                // the buffer but is not drawn, as Count limits the instances.
                record.Buffer.SetData(record.Staging, 0, 0, n);
                record.Buffer.SetData(record.Staging, record.Capacity, record.Capacity, n);
                record.UploadedVersion = system.Version;
                record.Count = n;
            }
            return record;
        }

        private static Record Create(BatchGroupHost host, int capacity)
        {
            // Two float4 per particle make 8 elements of 4 bytes: capacity 100 gives 800 elements,
            // or 3200 bytes, and 200 staging vectors.
            var record = new Record
            {
                Buffer = new GpuBuffer(GpuBufferTarget.Raw, capacity * 2 * 4, 4),
                Staging = new Vector4[capacity * 2],
                Capacity = capacity,
                MeshId = host.RegisterMesh(Quad),
            };
            MetadataValue* metadata = stackalloc MetadataValue[2];
            metadata[0] = new MetadataValue(s_PositionId, 0x8000_0000u);
            // The low bits carry the byte offset of the colours, behind capacity positions of 16
            // bytes each: 1600 for capacity 100. It must match the index Refresh uploads colours
            // to.
            metadata[1] = new MetadataValue(s_ColorId, 0x8000_0000u | (uint)(capacity * 16));
            record.Batch = host.AddBatch(metadata, 2, record.Buffer, 0, 0);
            return record;
        }

        internal static void ResetForTests()
        {
            // Batches and ids are not handed back one by one, since the host itself is disposed
            // below. The quad and the default material are kept for the next use.
            foreach (Record record in s_Records.Values) record.Buffer.Dispose();
            s_Records.Clear();
            s_Systems.Clear();
            s_Host?.Dispose();
            s_Host = null;
        }
    }
}
