/*
 * Draws instanced batches one view at a time: BeginView stores the view-projection and uploads the
 * visible indices, each DrawInstanced reads both, and EndView unbinds textures and restores GL
 * state, so the calls must come in that order. A draw picks its shader variant, sets the uniforms,
 * then hands out texture slots through m_BoundTextures: material textures first, then globals,
 * then the stencil mask. GL ids are kept with the context generation they were made in. After that
 * generation changes, instance buffers with old ids are skipped, while meshes and the
 * visible-index texture are built again on next use.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// The window's backend over raylib's GL 3.3 core layer. Instance buffers and the view's visible indices live in
    /// float textures the vertex shader reads with <c>texelFetch</c>; draws are instanced element draws over the
    /// view's visible indices (the binding's instanced mesh draw would rebuild a matrix buffer on every call). Our meshes
    /// are wound clockwise (left-handed), so culling GL's front faces removes our back faces. Main thread only.
    /// </summary>
    public sealed unsafe class GlGraphicsBackend : IGraphicsBackend
    {
        /// <summary>
        /// The cull modes as raylib's SetCullFace numbers them.
        /// </summary>
        private const int CullGlFront = 0;
        private const int CullGlBack = 1;

        /// <summary>
        /// Uniform names by property id, filled by BlockName so that draws don't build the same
        /// strings again.
        /// </summary>
        private static readonly Dictionary<int, string> s_BlockNames = new Dictionary<int, string>();
        private readonly Vector4[] m_ViewProjection = new Vector4[4];
        /// <summary>
        /// The texture of visible indices, its height in rows and the context generation it belongs
        /// to; UploadVisible changes the three together.
        /// </summary>
        private uint m_VisibleTexture;
        private int m_VisibleRows;
        private int m_VisibleContext;
        /// <summary>
        /// Unmanaged staging memory for the indices converted to floats; its length counts floats,
        /// not bytes.
        /// </summary>
        private float* m_Scratch;
        private int m_ScratchLength;
        /// <summary>
        /// The most slots from 2 upwards that a draw of this view has used; EndView clears that
        /// many and sets it back to 0.
        /// </summary>
        private int m_ExtraSlots;

        public bool Draws => true;

        public void CreateBuffer(GpuBuffer buffer)
        {
            // Without a context no texture is made, and uploads and draws on the buffer are then
            // dropped by Live.
            if (!WindowRunner.HasContext) return;
            // Rounds up, so a partly filled last row still gets its storage: one texel more than a
            // full row takes two rows.
            int rows = (buffer.Float4Count + GpuBuffer.RowTexels - 1) / GpuBuffer.RowTexels;
            // Null data reserves the storage only; the contents come from UploadBuffer.
            buffer.TextureId = Rlgl.LoadTexture(null, GpuBuffer.RowTexels, rows, PixelFormat.UncompressedR32G32B32A32, 1);
            buffer.TextureHeight = rows;
            buffer.ContextGeneration = WindowRunner.ContextGeneration;
        }

        public void ReleaseBuffer(GpuBuffer buffer)
        {
            // An id from an earlier context may name some other texture in the present one, so it
            // is unloaded only when the generations match.
            if (buffer.TextureId != 0 && WindowRunner.HasContext && buffer.ContextGeneration == WindowRunner.ContextGeneration) Rlgl.UnloadTexture(buffer.TextureId);
            // Cleared even when nothing was unloaded, so Live rejects the buffer from here on and
            // a second release does nothing.
            buffer.TextureId = 0;
        }

        /// <summary>At most three rectangles: the rest of the first row, the full rows, the start of the last row.</summary>
        public void UploadBuffer(GpuBuffer buffer, int start, int count, Vector4* source)
        {
            if (!Live(buffer) || count <= 0) return;
            UpdateRows(buffer.TextureId, PixelFormat.UncompressedR32G32B32A32, start, count, source, sizeof(Vector4));
        }

        /// <summary>
        /// The start and count are in texels. The source holds only the texels of the range,
        /// tightly packed, so its first texel goes to position start and not to texel 0.
        /// </summary>
        private static void UpdateRows(uint texture, PixelFormat format, int start, int count, void* source, int texelSize)
        {
            Span<(int X, int Y, int W, int H)> rects = stackalloc (int, int, int, int)[3];
            int n = SplitRows(start, count, rects);
            byte* data = (byte*)source;
            for (int i = 0; i < n; i++)
            {
                (int x, int y, int w, int h) = rects[i];
                Rlgl.UpdateTexture(texture, x, y, w, h, format, data);
                // The next rectangle's texels follow directly in the source, which works because
                // SplitRows returns the rectangles in memory order. The cast to long keeps the
                // byte count from overflowing int.
                data += (long)w * h * texelSize;
            }
        }

        /// <summary>
        /// Texel rectangles of a range of texels in rows of <see cref="GpuBuffer.RowTexels"/>: the rest of the first
        /// row, the full rows, the start of the last row (at most three, in memory order).
        /// </summary>
        internal static int SplitRows(int start, int count, Span<(int X, int Y, int W, int H)> rects)
        {
            const int W = GpuBuffer.RowTexels;
            int n = 0;
            int x = start % W;
            int y = start / W;
            // Taken when the range starts inside a row or doesn't fill one. With rows of W texels,
            // start W - 2 and count W + 5 give (W - 2, 0, 2, 1), then (0, 1, W, 1), then (0, 2, 3,
            // 1).
            if (count > 0 && (x != 0 || count < W))
            {
                int first = Math.Min(count, W - x);
                rects[n++] = (x, y, first, 1);
                count -= first;
                y++;
            }
            // From here the range starts at column 0, so whole rows can go as one rectangle.
            int rows = count / W;
            if (rows > 0)
            {
                rects[n++] = (0, y, W, rows);
                count -= rows * W;
                y += rows;
            }
            if (count > 0) rects[n++] = (0, y, count, 1);
            return n;
        }

        /// <summary>
        /// The indices are copied and uploaded during the call, so the pointer isn't kept
        /// afterwards.
        /// </summary>
        public void BeginView(CullingContext context, in Matrix4x4 viewProjection, int* visibleInstances, int visibleCount)
        {
            // Flushes what raylib has batched so far, so that it is drawn before the state changes
            // below and not under them.
            Rlgl.DrawRenderBatchActive();
            Matrix4x4 m = viewProjection;
            // Each vector is a column of the matrix. With row vectors, the dot product of a
            // position and column i is clip component i; the x translation M41, for example, ends
            // up in the w of the first vector.
            m_ViewProjection[0] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            m_ViewProjection[1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            m_ViewProjection[2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
            m_ViewProjection[3] = new Vector4(m.M14, m.M24, m.M34, m.M44);
            if (visibleCount > 0) UploadVisible(visibleInstances, visibleCount);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        /// <summary>
        /// Expects a count above 0, which BeginView checks. The texture and the scratch memory only
        /// grow within a context, so a view with fewer indices reuses them and leaves old values
        /// past its count.
        /// </summary>
        private void UploadVisible(int* visible, int count)
        {
            int rows = (count + GpuBuffer.RowTexels - 1) / GpuBuffer.RowTexels;
            if (m_VisibleTexture == 0 || m_VisibleRows < rows || m_VisibleContext != WindowRunner.ContextGeneration)
            {
                // Only a texture of the current context is unloaded; an older id is simply
                // replaced.
                if (m_VisibleTexture != 0 && m_VisibleContext == WindowRunner.ContextGeneration) Rlgl.UnloadTexture(m_VisibleTexture);
                // Keeps the largest height reached, so a new context starts with a texture as tall
                // as the last one.
                m_VisibleRows = Math.Max(rows, m_VisibleRows);
                m_VisibleTexture = Rlgl.LoadTexture(null, GpuBuffer.RowTexels, m_VisibleRows, PixelFormat.UncompressedR32, 1);
                m_VisibleContext = WindowRunner.ContextGeneration;
            }
            if (m_ScratchLength < count)
            {
                // The old contents needn't be copied over, because the loop below writes all the
                // entries that are uploaded.
                if (m_Scratch != null) UnmanagedMemory.Free(m_Scratch);
                m_ScratchLength = Math.Max(count, 1024);
                m_Scratch = (float*)UnmanagedMemory.AllocateAligned((nuint)m_ScratchLength * sizeof(float), 16);
            }
            // Indices below 2^24 are exact as floats.
            for (int i = 0; i < count; i++) m_Scratch[i] = visible[i];
            UpdateRows(m_VisibleTexture, PixelFormat.UncompressedR32, 0, count, m_Scratch, sizeof(float));
        }

        /// <summary>
        /// Draws one submesh for a batch's visible instances. It returns without drawing when the
        /// batch is empty, its buffer isn't live, or the shader variant or mesh can't be had.
        /// </summary>
        public void DrawInstanced(in InstancedDraw draw)
        {
            // The unsigned comparison also rejects a negative submesh index.
            if (draw.VisibleCount == 0 || !Live(draw.Buffer) || (uint)draw.SubMesh >= (uint)draw.Mesh.SubMeshCount) return;
            Shader? shader = draw.Material.Shader;
            if (shader == null) return;
            string key = draw.Material.VariantKey(out List<string> keywords);
            Shader.Variant? variant = shader.GetVariant(draw.Pass, key, keywords);
            if (variant == null || !EnsureMesh(draw.Mesh)) return;

            // GL sets uniforms on the program in use, so this has to come before the uniform calls
            // below.
            Rlgl.EnableShader(variant.Program.Id);
            fixed (Vector4* vp = m_ViewProjection) SetUniform(variant, "u_viewProjection", vp, ShaderUniformDataType.Vec4, 4);
            // Samplers take slot numbers, not texture ids: 0 and 1 are the slots bound further
            // down.
            SetInt(variant, "u_instanceData", 0);
            SetInt(variant, "u_visibleIndices", 1);
            // Bytes to texels of four floats, 16 bytes each: a window at byte 64 starts at texel
            // 4.
            SetInt(variant, "u_windowBase", (int)(draw.WindowOffset / 16));
            SetInt(variant, "u_visibleOffset", (int)draw.VisibleOffset);
            // A block the last draw with this program set but this batch lacks would keep its stale offset.
            foreach (string stale in variant.BlockNames)
            {
                if (!HasBlock(draw.Metadata, stale)) SetInt(variant, stale, -1);
            }
            // Cleared only after the stale check has read it, then filled with this batch's blocks
            // for the next draw with the program.
            variant.BlockNames.Clear();
            foreach (MetadataValue value in draw.Metadata)
            {
                string block = BlockName(value.NameID);
                // A per-instance value gets its offset in texels, so byte 32 gives 2; -1 marks a
                // block with no per-instance data, as for the stale ones above.
                SetInt(variant, block, value.IsPerInstance ? value.ByteOffset / 16 : -1);
                variant.BlockNames.Add(block);
            }
            // Later writes win when sources share a uniform name: globals replace material values,
            // and overrides replace both.
            SetMaterialValues(variant, draw.Material);
            SetGlobals(variant);
            if (draw.Overrides != null) SetOverrides(variant, draw.Overrides);
            SetBones(variant, draw.Overrides);
            BindTextures(variant, draw.Material, draw.Overrides);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(draw.Buffer.TextureId);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(m_VisibleTexture);
            if (draw.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
            // Continues from the slot where BindTextures stopped, so it must run after it, and
            // SetStencil after both.
            BindGlobalTextures(variant);
            // A batch with flipped winding has its triangles the other way round on screen, so the
            // opposite GL face is culled.
            Rlgl.SetCullFace(draw.FlipWinding ? CullGlBack : CullGlFront);
            // Transparent materials and stencil draws leave the depth as the opaques wrote it.
            if (draw.Material.IsTransparent || draw.Stencil.Enabled) Rlgl.DisableDepthMask();
            else Rlgl.EnableDepthMask();
            SetStencil(variant, draw.Stencil);

            SubMesh sub = draw.Mesh.SubMeshes[draw.SubMesh];
            Rlgl.EnableVertexArray(draw.Mesh.Vao);
            // Raylib's instanced element draw reads 16-bit indices, so meshes with 32-bit ones
            // take their own call.
            if (draw.Mesh.Uses32BitIndices) GlIndices32.DrawInstanced(sub.IndexStart, sub.IndexCount, (int)draw.VisibleCount);
            else Rlgl.DrawVertexArrayElementsInstanced(sub.IndexStart, sub.IndexCount, null, (int)draw.VisibleCount);
            Rlgl.DisableVertexArray();
            // Frees the slots this draw took, so a texture can't stay bound into a later draw or
            // pass.
            for (int slot = FirstTextureSlot; slot < m_BoundTextures; slot++)
            {
                Rlgl.ActiveTextureSlot(slot);
                Rlgl.DisableTexture();
            }
            m_BoundTextures = FirstTextureSlot;
            Rlgl.ActiveTextureSlot(0);
        }

        private const int FirstTextureSlot = 2;
        /// <summary>
        /// One past the last slot in use. The binding steps of a draw move it up, and the draw sets
        /// it back to 2 at its end.
        /// </summary>
        private int m_BoundTextures = FirstTextureSlot;

        /// <summary>Material textures from slot 2 on (0 and 1 hold the instance data and visible indices); overrides win.</summary>
        private void BindTextures(Shader.Variant variant, Material material, MaterialOverrides? overrides)
        {
            int slot = FirstTextureSlot;
            foreach (string name in material.TextureNames)
            {
                // An override without a texture for this name falls back to the material's own.
                Texture2D? texture = overrides?.GetTexture(ShaderProps.PropertyToId(name)) ?? material.GetTexture(name);
                slot = Bind(variant, name, texture, slot);
            }
            if (overrides != null)
            {
                foreach (KeyValuePair<int, Texture2D?> pair in overrides.Textures)
                {
                    string name = ShaderProps.IdToName(pair.Key)!;
                    // The loop above has already bound names for which the material has a texture;
                    // binding them here would use up a second slot.
                    if (material.GetTexture(name) != null) continue;
                    slot = Bind(variant, name, overrides.GetTexture(pair.Key), slot);
                }
            }
            m_BoundTextures = slot;
        }

        /// <summary>
        /// Returns the next free slot, or the same one when nothing was bound: no texture, slots 0
        /// to 15 used up, a failed upload, or a program that doesn't sample the name. Binding at
        /// slot 2 returns 3.
        /// </summary>
        private static int Bind(Shader.Variant variant, string name, Texture2D? texture, int slot)
        {
            if (texture == null || slot >= 16 || !texture.EnsureUploaded()) return slot;
            int location = variant.Location(name);
            if (location < 0) return slot;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(texture.GpuId);
            SetInt(variant, name, slot);
            return slot + 1;
        }

        /// <summary>
        /// The bone palette of a skinned renderer, or a count of 0: set on every draw, so a program shared with an
        /// unskinned renderer never keeps another renderer's bones.
        /// </summary>
        private static void SetBones(Shader.Variant variant, MaterialOverrides? overrides)
        {
            // A program without the bone count uniform has no palette to reset.
            if (variant.Location(SkinningShader.BoneCountName) < 0) return;
            // Capped at the size the shader allows, so bones past MaxBones aren't sent.
            int count = overrides?.BonePalette != null ? Math.Min(overrides.BoneCount, SkinningShader.MaxBones) : 0;
            SetInt(variant, SkinningShader.BoneCountName, count);
            if (count > 0)
            {
                // Each bone takes three vectors, so a palette of 20 bones sends 60.
                fixed (Vector4* rows = overrides!.BonePalette) SetUniform(variant, SkinningShader.BonesName, rows, ShaderUniformDataType.Vec4, count * 3);
            }
        }

        /// <summary>
        /// Must run after the material values and globals, whose uniforms of the same name it
        /// overwrites in the program.
        /// </summary>
        private static void SetOverrides(Shader.Variant variant, MaterialOverrides overrides)
        {
            foreach (KeyValuePair<int, float> pair in overrides.Floats)
            {
                float value = pair.Value;
                SetUniform(variant, ShaderProps.IdToName(pair.Key)!, &value, ShaderUniformDataType.Float, 1);
            }
            foreach (KeyValuePair<int, int> pair in overrides.Ints) SetInt(variant, ShaderProps.IdToName(pair.Key)!, pair.Value);
            foreach (KeyValuePair<int, Vector4> pair in overrides.Vectors)
            {
                Vector4 value = pair.Value;
                SetUniform(variant, ShaderProps.IdToName(pair.Key)!, &value, ShaderUniformDataType.Vec4, 1);
            }
        }

        /// <summary>The material's textures from <paramref name="slot"/> on (procedural draws); returns the next free slot.</summary>
        internal static int BindMaterialTextures(Shader.Variant variant, Material material, int slot)
        {
            // Nothing is noted in m_BoundTextures here, so the returned slot is the caller's
            // record of how far the bindings reach.
            foreach (string name in material.TextureNames) slot = Bind(variant, name, material.GetTexture(name), slot);
            return slot;
        }

        /// <summary>The global textures the program samples from <paramref name="slot"/> on; returns the next free slot.</summary>
        internal static int BindGlobalTextureSlots(Shader.Variant variant, int slot)
        {
            foreach (KeyValuePair<int, uint> pair in ShaderGlobals.Textures)
            {
                string? name = ShaderProps.IdToName(pair.Key);
                // A texture the program doesn't sample takes no slot, which leaves room for those
                // it does.
                if (name == null || slot >= 16 || variant.Location(name) < 0) continue;
                Rlgl.ActiveTextureSlot(slot);
                Rlgl.EnableTexture(pair.Value);
                SetInt(variant, name, slot);
                slot++;
            }
            return slot;
        }

        /// <summary>Global textures (the shadow map) take the slots after the material's own.</summary>
        private void BindGlobalTextures(Shader.Variant variant)
        {
            int slot = m_BoundTextures;
            foreach (KeyValuePair<int, uint> pair in ShaderGlobals.Textures)
            {
                string? name = ShaderProps.IdToName(pair.Key);
                if (name == null || slot >= 16 || variant.Location(name) < 0) continue;
                Rlgl.ActiveTextureSlot(slot);
                Rlgl.EnableTexture(pair.Value);
                SetInt(variant, name, slot);
                slot++;
            }
            // The largest use in the view, counted from slot 2: ending at slot 5 gives 3, and
            // EndView then clears slots 2, 3 and 4.
            m_ExtraSlots = Math.Max(m_ExtraSlots, slot - 2);
            m_BoundTextures = slot;
        }

        /// <summary>
        /// The stencil emulation's uniforms (see <see cref="StencilState"/>): "u_stencilWrite" 1 while the mask is
        /// written, with "u_stencilValue" the bit value; "u_stencilTest" 1 while testing, with the mask in
        /// "u_stencilMask", its channel in "u_stencilChannel" and the reference bit in "u_stencilRef".
        /// </summary>
        private void SetStencil(Shader.Variant variant, in StencilState stencil)
        {
            bool write = stencil.WritesMask;
            // Testing also needs a mask texture to read; while none is active, the test is turned
            // off and the draw isn't masked.
            bool test = stencil.TestsMask && GlPassOps.ActiveMask != 0;
            // Both switches are set on each draw, because the program keeps the values of the last
            // draw that used it.
            SetInt(variant, "u_stencilWrite", write ? 1 : 0);
            SetInt(variant, "u_stencilTest", test ? 1 : 0);
            if (write)
            {
                // The emulated mask holds on or off, not a number, so the masked bits collapse to
                // 1 or 0: reference 6 with write mask 4 gives 1, with write mask 1 it gives 0.
                float value = (stencil.Reference & stencil.WriteMask) != 0 ? 1f : 0f;
                SetUniform(variant, "u_stencilValue", &value, ShaderUniformDataType.Float, 1);
            }
            if (!test || variant.Location("u_stencilMask") < 0 || m_BoundTextures >= 16) return;
            float reference = (stencil.Reference & stencil.ReadMask) != 0 ? 1f : 0f;
            SetUniform(variant, "u_stencilRef", &reference, ShaderUniformDataType.Float, 1);
            SetInt(variant, "u_stencilChannel", GlPassOps.MaskChannel(stencil.ReadMask));
            SetInt(variant, "u_stencilCompare", (int)stencil.Compare);
            // The mask takes the first slot after the material and global textures.
            Rlgl.ActiveTextureSlot(m_BoundTextures);
            Rlgl.EnableTexture(GlPassOps.ActiveMask);
            SetInt(variant, "u_stencilMask", m_BoundTextures);
            // Counts the mask's slot as used, so the loop at the end of DrawInstanced unbinds it
            // too.
            m_BoundTextures++;
            m_ExtraSlots = Math.Max(m_ExtraSlots, m_BoundTextures - 2);
        }

        /// <summary>
        /// Closes the view begun by BeginView. It ends with slot 0 active and no texture bound
        /// there, then restores the face culling and depth test.
        /// </summary>
        public void EndView()
        {
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            for (int i = 0; i < m_ExtraSlots; i++)
            {
                Rlgl.ActiveTextureSlot(2 + i);
                Rlgl.DisableTexture();
            }
            m_ExtraSlots = 0;
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
            // Back to the state raylib's 2D batch expects.
            Rlgl.SetCullFace(CullGlBack);
            Rlgl.DisableDepthTest();
        }

        /// <summary>
        /// Compares by uniform name, since names are what a variant remembers of its last draw.
        /// </summary>
        private static bool HasBlock(MetadataValue[] metadata, string block)
        {
            foreach (MetadataValue value in metadata)
            {
                if (string.Equals(BlockName(value.NameID), block, StringComparison.Ordinal)) return true;
            }
            return false;
        }

        /// <summary>
        /// Whether the buffer's texture can be used now: it was created, its context is still the
        /// current one, and there is a context at all.
        /// </summary>
        private static bool Live(GpuBuffer buffer) => buffer.TextureId != 0 && buffer.ContextGeneration == WindowRunner.ContextGeneration && WindowRunner.HasContext;

        private static string BlockName(int nameID)
        {
            if (!s_BlockNames.TryGetValue(nameID, out string? name))
            {
                // A property named "_Tint" gives "_Tint_Block"; an id 7 without a name gives
                // "_Property7_Block".
                name = (ShaderProps.IdToName(nameID) ?? "_Property" + nameID) + "_Block";
                s_BlockNames.Add(nameID, name);
            }
            return name;
        }

        /// <summary>
        /// Sets uniforms on the program in use, so the caller must have enabled the variant's
        /// program first.
        /// </summary>
        internal static void SetMaterialValues(Shader.Variant variant, Material material)
        {
            foreach (string name in material.FloatNames)
            {
                if (material.TryGetFloat(name, out float value)) SetUniform(variant, name, &value, ShaderUniformDataType.Float, 1);
            }
            foreach (string name in material.IntNames)
            {
                if (material.TryGetInt(name, out int value)) SetInt(variant, name, value);
            }
            foreach (string name in material.ColorNames)
            {
                if (!material.TryGetColor(name, out Color color)) continue;
                // Channels go out as floats without clamping, so HDR colours above 1 reach the
                // shader.
                var v = new Vector4(color.R, color.G, color.B, color.A);
                SetUniform(variant, name, &v, ShaderUniformDataType.Vec4, 1);
            }
        }

        /// <summary>
        /// Sends the values shared by all materials, again to the program in use; names the program
        /// lacks are passed over in SetUniform.
        /// </summary>
        internal static void SetGlobals(Shader.Variant variant)
        {
            foreach (KeyValuePair<int, float> pair in ShaderGlobals.Floats)
            {
                float value = pair.Value;
                SetUniform(variant, ShaderProps.IdToName(pair.Key)!, &value, ShaderUniformDataType.Float, 1);
            }
            foreach (KeyValuePair<int, int> pair in ShaderGlobals.Ints) SetInt(variant, ShaderProps.IdToName(pair.Key)!, pair.Value);
            foreach (KeyValuePair<int, Vector4[]> pair in ShaderGlobals.Vectors)
            {
                // An empty array has no first element to point at and nothing to send.
                if (pair.Value.Length == 0) continue;
                fixed (Vector4* v = pair.Value) SetUniform(variant, ShaderProps.IdToName(pair.Key)!, v, ShaderUniformDataType.Vec4, pair.Value.Length);
            }
        }

        private static void SetInt(Shader.Variant variant, string name, int value) => SetUniform(variant, name, &value, ShaderUniformDataType.Int, 1);

        /// <summary>
        /// The count is in elements of the given type, not floats or bytes. A negative location
        /// means the program has no such uniform, so callers can offer each value without checking
        /// first.
        /// </summary>
        private static void SetUniform(Shader.Variant variant, string name, void* value, ShaderUniformDataType type, int count)
        {
            int location = variant.Location(name);
            if (location >= 0) Rlgl.SetUniform(location, value, (int)type, count);
        }

        /// <summary>
        /// Uploads the mesh on its first draw in a context and returns true at once on later draws.
        /// Changes to the mesh arrays after that aren't picked up here while the vertex array stays
        /// valid.
        /// </summary>
        private static bool EnsureMesh(Mesh mesh)
        {
            if (mesh.Vao != 0 && mesh.GpuContext == WindowRunner.ContextGeneration) return true;
            // A destroyed mesh gets no new GL objects.
            if (mesh.IsDestroyed) return false;
            mesh.Vao = Rlgl.LoadVertexArray();
            // Stays bound until the end, because it records each attribute's layout and buffer as
            // they are set. Each attribute reads the buffer loaded just before it, so the load and
            // attribute calls must stay paired.
            Rlgl.EnableVertexArray(mesh.Vao);
            fixed (Vector3* positions = mesh.Positions) mesh.PositionVbo = Rlgl.LoadVertexBuffer(positions, mesh.Positions.Length * sizeof(Vector3), false);
            Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(0);
            fixed (Vector3* normals = mesh.Normals) mesh.NormalVbo = Rlgl.LoadVertexBuffer(normals, mesh.Normals.Length * sizeof(Vector3), false);
            Rlgl.SetVertexAttribute(1, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(1);
            // Locations 2 and 3: the two coordinate sets; a shader reading one the mesh lacks gets (0, 0).
            mesh.UvVbo = 0;
            // Both ids are zeroed first, so a mesh rebuilt in a new context doesn't keep ids from
            // the old one for streams it lacks.
            mesh.Uv2Vbo = 0;
            if (mesh.UV != null)
            {
                fixed (Vector2* uv = mesh.UV) mesh.UvVbo = Rlgl.LoadVertexBuffer(uv, mesh.UV.Length * sizeof(Vector2), false);
                Rlgl.SetVertexAttribute(2, 2, Rlgl.FLOAT, false, 0, 0);
                Rlgl.EnableVertexAttribute(2);
            }
            if (mesh.UV2 != null)
            {
                fixed (Vector2* uv2 = mesh.UV2) mesh.Uv2Vbo = Rlgl.LoadVertexBuffer(uv2, mesh.UV2.Length * sizeof(Vector2), false);
                Rlgl.SetVertexAttribute(3, 2, Rlgl.FLOAT, false, 0, 0);
                Rlgl.EnableVertexAttribute(3);
            }
            // Location 4: vertex colours; a mesh without them reads the attribute default.
            mesh.ColorVbo = 0;
            if (mesh.Colors != null)
            {
                // Color is four floats in sequence, so the array can be uploaded as it is and read
                // as four-component attributes.
                fixed (Color* colors = mesh.Colors) mesh.ColorVbo = Rlgl.LoadVertexBuffer(colors, mesh.Colors.Length * sizeof(Color), false);
                Rlgl.SetVertexAttribute(4, 4, Rlgl.FLOAT, false, 0, 0);
                Rlgl.EnableVertexAttribute(4);
            }
            // Locations 5 and 6: the bone streams of skinned meshes.
            mesh.BoneIndexVbo = 0;
            mesh.BoneWeightVbo = 0;
            if (mesh.IsSkinned)
            {
                // Bone indices are stored and sent as floats, four to a vertex, alongside four
                // weights.
                fixed (Vector4* bones = mesh.BoneIndices) mesh.BoneIndexVbo = Rlgl.LoadVertexBuffer(bones, mesh.BoneIndices!.Length * sizeof(Vector4), false);
                Rlgl.SetVertexAttribute(5, 4, Rlgl.FLOAT, false, 0, 0);
                Rlgl.EnableVertexAttribute(5);
                fixed (Vector4* weights = mesh.BoneWeights) mesh.BoneWeightVbo = Rlgl.LoadVertexBuffer(weights, mesh.BoneWeights!.Length * sizeof(Vector4), false);
                Rlgl.SetVertexAttribute(6, 4, Rlgl.FLOAT, false, 0, 0);
                Rlgl.EnableVertexAttribute(6);
            }
            if (mesh.Uses32BitIndices)
            {
                // The vertex array also remembers the index buffer, so it has to be loaded while
                // the array is still bound.
                fixed (int* indices = mesh.Indices) mesh.IndexVbo = Rlgl.LoadVertexBufferElement(indices, mesh.Indices.Length * sizeof(int), false);
            }
            else
            {
                // Meshes of up to 65,536 vertices keep the smaller 16-bit index buffer.
                ushort[] narrow = new ushort[mesh.Indices.Length];
                // With at most 65,536 vertices the highest index is 65,535, which still fits a
                // ushort, so the cast loses nothing.
                for (int i = 0; i < narrow.Length; i++) narrow[i] = (ushort)mesh.Indices[i];
                fixed (ushort* indices = narrow) mesh.IndexVbo = Rlgl.LoadVertexBufferElement(indices, narrow.Length * sizeof(ushort), false);
            }
            // Unbound so that later buffer calls can't change what this vertex array recorded.
            Rlgl.DisableVertexArray();
            // Marks the ids as belonging to this context; the check at the top relies on it to
            // tell when the mesh must be built again.
            mesh.GpuContext = WindowRunner.ContextGeneration;
            return mesh.Vao != 0;
        }
    }
}
