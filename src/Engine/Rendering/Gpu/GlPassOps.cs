/*
 * Runs GL work that render passes need beyond ordinary mesh draws. GL objects live in one State
 * per RenderContext, created on first use and rebuilt when the window's context generation
 * changes. For a camera, BeginCamera marks the mask stale, then BeginRendererDraw and
 * EndRendererDraw bracket each stencilled draw, with ActiveMask telling the draw code which
 * texture to test against. DrawProcedural and Dispatch instead bind their own framebuffer, draw
 * without vertex buffers, and rebind the camera's framebuffer and viewport before returning.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// The window side of the passes' operations: the stencil mask target, procedural draws, temporary targets and
    /// the GL form of kernels. A kernel that samples a texture it also writes reads a copy made just before it runs,
    /// so no draw ever samples its own attachment. Main thread only.
    /// </summary>
    internal static unsafe class GlPassOps
    {
        /// <summary>
        /// Built by the first CopyOf call and shared by all contexts.
        /// </summary>
        private static Shader? s_Copy;

        /// <summary>
        /// Builds one triangle that covers the viewport from gl_VertexID alone. Vertices 0, 1 and 2
        /// give p = (0,0), (2,0) and (0,2), so clip positions (-1,-1), (3,-1) and (-1,3), and the
        /// overhang is clipped away.
        /// </summary>
        private const string CopyVertex = @"#version 330
void main()
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
";

        /// <summary>
        /// Fetches the texel at the fragment's own pixel without filtering, so the copy is exact
        /// only while the viewport has the source's size, which CopyOf arranges.
        /// </summary>
        private const string CopyFragment = @"#version 330
uniform sampler2D u_source;
out vec4 fragColor;
void main() { fragColor = texelFetch(u_source, ivec2(gl_FragCoord.xy), 0); }
";

        /// <summary>
        /// Entries hold their context strongly until DisposeContext or ResetForTests removes them.
        /// </summary>
        private static readonly Dictionary<RenderContext, State> s_States = new Dictionary<RenderContext, State>();
        private static uint s_EmptyVao;
        /// <summary>
        /// Context generation in which s_EmptyVao was made; on a mismatch the id means nothing in
        /// the current context.
        /// </summary>
        private static int s_EmptyVaoContext;

        /// <summary>The mask texture the renderer draw in force tests against, or 0.</summary>
        internal static uint ActiveMask { get; private set; }

        /// <summary>
        /// GL objects kept for one render context. An id of 0 means not created yet, so zeroing the
        /// fields is enough to have them rebuilt on next use.
        /// </summary>
        private sealed class State
        {
            /// <summary>
            /// Context generation the ids below belong to; they may be used or unloaded only while
            /// it equals WindowRunner.ContextGeneration.
            /// </summary>
            public int Context;
            /// <summary>
            /// MaskClearFbo and MaskDrawFbo share MaskTexture, but only the second has depth
            /// attached. MaskDepth and ColorOnlyColor are ids of the camera target's textures,
            /// remembered so that a replaced texture can be noticed by comparison.
            /// </summary>
            public uint MaskTexture, MaskClearFbo, MaskDrawFbo, ColorOnlyFbo, MaskDepth, ColorOnlyColor;
            public int Width, Height;
            /// <summary>
            /// False until the first stencilled draw of the camera has cleared the mask;
            /// BeginCamera sets it back.
            /// </summary>
            public bool MaskCleared;
            /// <summary>
            /// Copies of kernel inputs that are also outputs, keyed by the temporary target's name
            /// id.
            /// </summary>
            public readonly Dictionary<int, GlTarget> Scratch = new Dictionary<int, GlTarget>();
            /// <summary>
            /// Keyed by the kernel's two colour texture ids, the second being 0 for a kernel with
            /// one output.
            /// </summary>
            public readonly Dictionary<(uint, uint), uint> KernelFbos = new Dictionary<(uint, uint), uint>();
            /// <summary>
            /// Depth textures of primitive-per-thread kernels, keyed by the framebuffer they are
            /// attached to.
            /// </summary>
            public readonly Dictionary<uint, uint> KernelDepth = new Dictionary<uint, uint>();
            public readonly Dictionary<uint, (int W, int H)> KernelDepthSize = new Dictionary<uint, (int, int)>();

            /// <summary>
            /// Leaves the object reusable, since For calls this on a state it then goes on using.
            /// </summary>
            public void Dispose()
            {
                // Ids are unloaded only in the context that made them. After a context change the
                // same numbers may name unrelated objects, so they are merely forgotten.
                bool live = Context == WindowRunner.ContextGeneration && WindowRunner.HasContext;
                if (live)
                {
                    if (MaskClearFbo != 0) Rlgl.UnloadFramebuffer(MaskClearFbo);
                    if (MaskDrawFbo != 0) Rlgl.UnloadFramebuffer(MaskDrawFbo);
                    if (MaskTexture != 0) Rlgl.UnloadTexture(MaskTexture);
                    if (ColorOnlyFbo != 0) Rlgl.UnloadFramebuffer(ColorOnlyFbo);
                    foreach (uint fbo in KernelFbos.Values) Rlgl.UnloadFramebuffer(fbo);
                    foreach (uint depth in KernelDepth.Values) Rlgl.UnloadTexture(depth);
                }
                foreach (GlTarget t in Scratch.Values) t.Dispose();
                Scratch.Clear();
                KernelFbos.Clear();
                KernelDepth.Clear();
                KernelDepthSize.Clear();
                MaskTexture = MaskClearFbo = MaskDrawFbo = ColorOnlyFbo = MaskDepth = ColorOnlyColor = 0;
            }
        }

        /// <summary>
        /// Finds or creates the context's state, with ids valid for the current GL context. Returns
        /// null for a context that does not draw, which callers take as a reason to do nothing.
        /// </summary>
        private static State? For(RenderContext context)
        {
            if (!context.Draws) return null;
            if (!s_States.TryGetValue(context, out State? state))
            {
                state = new State { Context = WindowRunner.ContextGeneration };
                s_States.Add(context, state);
            }
            if (state.Context != WindowRunner.ContextGeneration)
            {
                // Dispose must run before the generation is updated: it sees the old number and
                // drops the dead ids without GL calls. With the order swapped it would unload
                // those ids in the new context.
                state.Dispose();
                state.Context = WindowRunner.ContextGeneration;
            }
            return state;
        }

        /// <summary>
        /// Only marks the mask stale. The clear waits for the first stencilled draw, so a camera
        /// without any pays nothing, and no state is created here.
        /// </summary>
        internal static void BeginCamera(RenderContext context)
        {
            ActiveMask = 0;
            if (s_States.TryGetValue(context, out State? state)) state.MaskCleared = false;
        }

        /// <summary>
        /// Removes the entry as well as its GL objects, so the dictionary no longer keeps the
        /// context alive.
        /// </summary>
        internal static void DisposeContext(RenderContext context)
        {
            if (s_States.Remove(context, out State? state)) state.Dispose();
        }

        /// <summary>
        /// Before a renderer draw under a stencil state: the writing form draws into the mask target (the camera's depth
        /// attached for the depth test, one colour channel per bit), the testing form samples that target.
        /// </summary>
        internal static void BeginRendererDraw(RenderContext context, in StencilState stencil)
        {
            State? state = For(context);
            RenderTarget target = context.Target!;
            if (state == null || !stencil.Enabled) return;
            EnsureMask(state, target);
            // Flushes geometry Raylib has batched so far, which must reach the old framebuffer
            // under the old colour mask before either changes.
            Rlgl.DrawRenderBatchActive();
            if (stencil.WritesMask)
            {
                if (!state.MaskCleared)
                {
                    // The clear goes through the framebuffer without depth because
                    // ClearScreenBuffers clears colour and depth together; through MaskDrawFbo it
                    // would erase the camera's depth. It also comes before ColorMask, which would
                    // limit the clear to one channel.
                    Rlgl.EnableFramebuffer(state.MaskClearFbo);
                    Rlgl.Viewport(0, 0, target.Width, target.Height);
                    Rlgl.ClearColor(0, 0, 0, 0);
                    Rlgl.ClearScreenBuffers();
                    state.MaskCleared = true;
                }
                Rlgl.EnableFramebuffer(state.MaskDrawFbo);
                Rlgl.Viewport(0, 0, target.Width, target.Height);
                int channel = MaskChannel(stencil.WriteMask);
                // Writing a single channel leaves marks made under the other channels intact. Bits
                // four apart share a channel: 2 and 32 both write green.
                Rlgl.ColorMask(channel == 0, channel == 1, channel == 2, channel == 3);
                // A draw that writes the mask must not sample it as well, as the texture is its
                // own attachment.
                ActiveMask = 0;
            }
            else
            {
                if (!state.MaskCleared)
                {
                    // Nothing marked yet this frame: test against a cleared mask.
                    Rlgl.EnableFramebuffer(state.MaskClearFbo);
                    Rlgl.ClearColor(0, 0, 0, 0);
                    Rlgl.ClearScreenBuffers();
                    state.MaskCleared = true;
                    // The clear moved the binding to the mask, while a testing draw renders into
                    // the camera target.
                    Rlgl.EnableFramebuffer(target.Framebuffer);
                }
                ActiveMask = state.MaskTexture;
            }
        }

        /// <summary>
        /// Must follow BeginRendererDraw with the same stencil state. The batch is flushed first,
        /// so that pending geometry still uses the mask framebuffer and channel, and only then is
        /// the camera's state restored.
        /// </summary>
        internal static void EndRendererDraw(RenderContext context, in StencilState stencil)
        {
            if (!stencil.Enabled || context.Target == null) return;
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.EnableFramebuffer(context.Target.Framebuffer);
            Rlgl.Viewport(0, 0, context.Target.Width, context.Target.Height);
            ActiveMask = 0;
        }

        /// <summary>The mask channel of a stencil bit: bits 1, 2, 4, 8 → r, g, b, a; 16 → r, 32 → g, 64 → b, 128 → a.</summary>
        internal static int MaskChannel(byte bits)
        {
            // The lowest set bit decides: 32 is bit 5, and 5 % 4 = 1, green; 6 has bits 1 and 2,
            // so bit 1 wins, also green. With no bit set the result is 0, red.
            for (int b = 0; b < 8; b++)
            {
                if ((bits & (1 << b)) != 0) return b % 4;
            }
            return 0;
        }

        /// <summary>
        /// Keeps the mask at the camera target's size and tied to its current depth texture. A
        /// change in either rebuilds the texture and both framebuffers, because attachments of one
        /// framebuffer have to fit together.
        /// </summary>
        private static void EnsureMask(State state, RenderTarget target)
        {
            if (state.MaskTexture != 0 && state.Width == target.Width && state.Height == target.Height && state.MaskDepth == target.DepthTexture) return;
            if (state.MaskTexture != 0)
            {
                Rlgl.UnloadFramebuffer(state.MaskClearFbo);
                Rlgl.UnloadFramebuffer(state.MaskDrawFbo);
                Rlgl.UnloadTexture(state.MaskTexture);
            }
            state.Width = target.Width;
            state.Height = target.Height;
            state.MaskDepth = target.DepthTexture;
            state.MaskTexture = Rlgl.LoadTexture(null, target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            state.MaskClearFbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(state.MaskClearFbo, state.MaskTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            state.MaskDrawFbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(state.MaskDrawFbo, state.MaskTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(state.MaskDrawFbo, target.DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }

        /// <summary>
        /// Allocates the GL side of a temporary target, and again only when its descriptor no
        /// longer matches. Without a window Gpu stays as it is; DrawProcedural and Dispatch return
        /// early where it is null.
        /// </summary>
        internal static void EnsureTemporary(RenderContext.TemporaryTarget target)
        {
            if (!WindowRunner.HasContext) return;
            target.Gpu ??= new GlTarget();
            if (!target.Gpu.Matches(target.Descriptor)) target.Gpu.Create(target.Descriptor);
        }

        /// <summary>
        /// A core-profile context refuses to draw with no vertex array bound, even when the shader
        /// reads only gl_VertexID, so an array without attributes is bound.
        /// </summary>
        private static uint EmptyVao()
        {
            if (s_EmptyVao == 0 || s_EmptyVaoContext != WindowRunner.ContextGeneration)
            {
                s_EmptyVao = Rlgl.LoadVertexArray();
                s_EmptyVaoContext = WindowRunner.ContextGeneration;
            }
            return s_EmptyVao;
        }

        /// <summary>A draw without a mesh into the current target; the camera target is drawn through a framebuffer holding only its colour.</summary>
        internal static void DrawProcedural(RenderContext context, Material material, int pass, int vertexCount, int instanceCount)
        {
            State? state = For(context);
            RenderTarget target = context.Target!;
            if (state == null || material.Shader == null) return;
            string key = material.VariantKey(out List<string> keywords);
            Shader.Variant? variant = material.Shader.GetVariant(pass, key, keywords);
            // With no usable variant the draw is skipped here, before any GL state has been
            // touched.
            if (variant == null) return;
            uint fbo;
            int w, h;
            if (context.CurrentTarget.Type == BuiltinRenderTextureType.PropertyName)
            {
                GlTarget? temp = context.Temporary(context.CurrentTarget.NameID)?.Gpu;
                if (temp == null) return;
                fbo = temp.Framebuffer;
                w = temp.Width;
                h = temp.Height;
            }
            else
            {
                // Rebuilt only when the camera's colour texture is replaced. As depth is not
                // attached, the shader may sample the camera's depth during the draw without a
                // feedback loop.
                if (state.ColorOnlyFbo == 0 || state.ColorOnlyColor != target.ColorTexture)
                {
                    if (state.ColorOnlyFbo != 0) Rlgl.UnloadFramebuffer(state.ColorOnlyFbo);
                    state.ColorOnlyFbo = Rlgl.LoadFramebuffer();
                    Rlgl.FramebufferAttach(state.ColorOnlyFbo, target.ColorTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                    state.ColorOnlyColor = target.ColorTexture;
                }
                fbo = state.ColorOnlyFbo;
                w = target.Width;
                h = target.Height;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.Viewport(0, 0, w, h);
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            Rlgl.EnableShader(variant.Program.Id);
            GlGraphicsBackend.SetMaterialValues(variant, material);
            GlGraphicsBackend.SetGlobals(variant);
            // Texture slots are handed out in sequence: material textures from 0, then global ones
            // from where those ended. The final value is the count that UnbindSlots clears.
            int slot = GlGraphicsBackend.BindMaterialTextures(variant, material, 0);
            slot = GlGraphicsBackend.BindGlobalTextureSlots(variant, slot);
            Rlgl.EnableVertexArray(EmptyVao());
            if (instanceCount > 1) Rlgl.DrawVertexArrayInstanced(0, vertexCount, instanceCount);
            else Rlgl.DrawVertexArray(0, vertexCount);
            Rlgl.DisableVertexArray();
            UnbindSlots(slot);
            Rlgl.DisableShader();
            Rlgl.EnableFramebuffer(target.Framebuffer);
            Rlgl.Viewport(0, 0, target.Width, target.Height);
            Rlgl.EnableBackfaceCulling();
        }

        /// <summary>
        /// Clears slots 0 to slots - 1, so 3 clears 0, 1 and 2. Slot 0 is made active again because
        /// later code may bind a texture without choosing a slot.
        /// </summary>
        private static void UnbindSlots(int slots)
        {
            for (int s = 0; s < slots; s++)
            {
                Rlgl.ActiveTextureSlot(s);
                Rlgl.DisableTexture();
            }
            Rlgl.ActiveTextureSlot(0);
        }

        /// <summary>
        /// The GL form of a dispatch. Outputs are the kernel's written textures as attachments in order; a
        /// primitive-per-thread kernel gets its own depth texture (cleared with its outputs) so that the nearest write
        /// wins; a full-screen kernel covers its first output.
        /// </summary>
        internal static void Dispatch(RenderContext context, ComputeShader shader, int kernelIndex, int groupsX, int groupsY)
        {
            State? state = For(context);
            RenderTarget target = context.Target!;
            if (state == null) return;
            ComputeKernel kernel = shader.Kernel(kernelIndex);
            // The framebuffer has one or two colour attachments; any other count makes the
            // dispatch do nothing.
            if (kernel.Outputs.Count == 0 || kernel.Outputs.Count > 2) return;
            Span<uint> outputs = stackalloc uint[2];
            int width = 0, height = 0;
            for (int i = 0; i < kernel.Outputs.Count; i++)
            {
                // Each output must be bound to a named temporary target that has its GL texture;
                // otherwise the dispatch ends before changing GL state.
                if (!kernel.Textures.TryGetValue(kernel.Outputs[i], out RenderTargetIdentifier id) || id.Type != BuiltinRenderTextureType.PropertyName) return;
                GlTarget? t = context.Temporary(id.NameID)?.Gpu;
                if (t == null) return;
                outputs[i] = t.Color;
                if (i == 0)
                {
                    // The first output sets the size of the viewport, of the kernel's depth
                    // texture and thus of the drawn area.
                    width = t.Width;
                    height = t.Height;
                }
            }
            // A kernel's index doubles as the pass number of its GL program, and kernels are
            // requested without keywords.
            Shader.Variant? variant = shader.Programs.GetVariant(kernelIndex, string.Empty, Array.Empty<string>());
            if (variant == null) return;
            Rlgl.DrawRenderBatchActive();
            bool perThread = kernel.Form == ComputeKernelForm.PrimitivePerThread;
            uint fbo = KernelFramebuffer(state, outputs[0], kernel.Outputs.Count > 1 ? outputs[1] : 0u, perThread, width, height);

            // Sampled textures; one that is also an output is copied first.
            Rlgl.EnableShader(variant.Program.Id);
            int slot = 0;
            foreach (KeyValuePair<string, RenderTargetIdentifier> pair in kernel.Textures)
            {
                // A kernel drawing one primitive per thread only writes its outputs; a full-screen one may read them.
                if (perThread && IsOutput(kernel, pair.Key)) continue;
                uint texture = context.TextureOf(pair.Value);
                // Textures the program does not declare are skipped before they cost a slot or a
                // copy.
                if (texture == 0 || variant.Location(pair.Key) < 0) continue;
                if (texture == outputs[0] || texture == outputs[1]) texture = CopyOf(state, context, pair.Value, width, height);
                Rlgl.ActiveTextureSlot(slot);
                Rlgl.EnableTexture(texture);
                int s = slot;
                // A sampler uniform takes the slot number, not the texture id.
                Rlgl.SetUniform(variant.Location(pair.Key), &s, (int)ShaderUniformDataType.Int, 1);
                slot++;
            }
            foreach (KeyValuePair<int, float> pair in shader.Floats) SetFloat(variant, pair.Key, pair.Value);
            foreach (KeyValuePair<int, Vector4> pair in shader.Vectors) SetVector(variant, pair.Key, pair.Value);
            foreach (KeyValuePair<int, Matrix4x4> pair in shader.Matrices) SetMatrix(variant, pair.Key, pair.Value);
            // Total threads per axis. For example, 4 by 2 groups of 8 by 8 threads give (32, 16),
            // which is 512 threads and 1536 vertices in the per-thread form.
            var threads = new Vector2(groupsX * kernel.ThreadsX, groupsY * kernel.ThreadsY);
            int loc = variant.Location("u_threadCount");
            if (loc >= 0) Rlgl.SetUniform(loc, &threads, (int)ShaderUniformDataType.Vec2, 1);

            // Bound only after the texture loop, since CopyOf binds a framebuffer and viewport of
            // its own.
            Rlgl.EnableFramebuffer(fbo);
            // The draw buffer selection is stored in the bound framebuffer, so it has to follow
            // the bind. It is what lets a second output receive values.
            Rlgl.ActiveDrawBuffers(kernel.Outputs.Count);
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.DisableBackfaceCulling();
            // Outputs are data, so they must be stored as written and not blended with what the
            // target held.
            Rlgl.DisableColorBlend();
            if (perThread)
            {
                Rlgl.ClearColor(0, 0, 0, 0);
                // A depth clear obeys the depth mask, so writing has to be on first; stale depth
                // would otherwise reject this dispatch's primitives. Pixels that no primitive
                // covers are left at 0 in the outputs.
                Rlgl.EnableDepthMask();
                Rlgl.ClearScreenBuffers();
                Rlgl.EnableDepthTest();
            }
            else
            {
                Rlgl.DisableDepthTest();
            }
            Rlgl.EnableVertexArray(EmptyVao());
            // One triangle per thread, thread t drawn by vertices 3t to 3t + 2 (instancing costs more per thread on some drivers).
            if (perThread) Rlgl.DrawVertexArray(0, 3 * (int)(threads.X * threads.Y));
            else Rlgl.DrawVertexArray(0, 3);
            Rlgl.DisableVertexArray();
            Rlgl.DisableDepthTest();
            Rlgl.EnableColorBlend();
            Rlgl.EnableBackfaceCulling();
            UnbindSlots(slot);
            Rlgl.DisableShader();
            Rlgl.ActiveDrawBuffers(1);
            Rlgl.EnableFramebuffer(target.Framebuffer);
            Rlgl.Viewport(0, 0, target.Width, target.Height);
        }

        private static bool IsOutput(ComputeKernel kernel, string name)
        {
            for (int i = 0; i < kernel.Outputs.Count; i++)
            {
                if (string.Equals(kernel.Outputs[i], name, StringComparison.Ordinal)) return true;
            }
            return false;
        }

        /// <summary>
        /// Returns the cached framebuffer for a pair of outputs, or builds it. A color1 of 0 means
        /// one output and attaches nothing to the second channel.
        /// </summary>
        private static uint KernelFramebuffer(State state, uint color0, uint color1, bool depth, int width, int height)
        {
            if (state.KernelFbos.TryGetValue((color0, color1), out uint fbo)) return fbo;
            fbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(fbo, color0, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (color1 != 0) Rlgl.FramebufferAttach(fbo, color1, FramebufferAttachType.ColorChannel1, FramebufferAttachTextureType.Texture2D, 0);
            if (depth)
            {
                uint d = Rlgl.LoadTextureDepth(width, height, false);
                Rlgl.FramebufferAttach(fbo, d, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                // Recorded so that Dispose can unload the depth texture along with the
                // framebuffer.
                state.KernelDepth[fbo] = d;
            }
            state.KernelFbos[(color0, color1)] = fbo;
            return fbo;
        }

        /// <summary>
        /// Draws the named temporary target into a scratch target of the same size and format and
        /// returns the scratch colour texture. Returns 0 when the identifier is not a temporary
        /// with a GL target, or the copy program is unavailable. The scratch target is reused by
        /// later dispatches and its framebuffer is left bound.
        /// </summary>
        private static uint CopyOf(State state, RenderContext context, RenderTargetIdentifier id, int width, int height)
        {
            GlTarget? source = id.Type == BuiltinRenderTextureType.PropertyName ? context.Temporary(id.NameID)?.Gpu : null;
            if (source == null) return 0;
            if (!state.Scratch.TryGetValue(id.NameID, out GlTarget? copy))
            {
                copy = new GlTarget();
                state.Scratch.Add(id.NameID, copy);
            }
            // The last argument asks for no depth, as only colour is copied.
            var d = new RenderTextureDescriptor(source.Width, source.Height, source.Format, 0);
            if (!copy.Matches(d)) copy.Create(d);
            s_Copy ??= new Shader("Nimbo/TextureCopy", CopyVertex, CopyFragment);
            Shader.Variant? program = s_Copy.GetVariant(0, string.Empty, Array.Empty<string>());
            if (program == null) return 0;
            Rlgl.EnableFramebuffer(copy.Framebuffer);
            Rlgl.Viewport(0, 0, copy.Width, copy.Height);
            Rlgl.EnableShader(program.Program.Id);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(source.Color);
            int zero = 0;
            int loc = program.Location("u_source");
            if (loc >= 0) Rlgl.SetUniform(loc, &zero, (int)ShaderUniformDataType.Int, 1);
            Rlgl.EnableVertexArray(EmptyVao());
            Rlgl.DrawVertexArray(0, 3);
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
            return copy.Color;
        }

        /// <summary>
        /// Sets a uniform by property id. An id without a name, or a name the variant does not
        /// declare, is ignored, so a value may be set on the compute shader even if this kernel has
        /// no use for it.
        /// </summary>
        private static void SetFloat(Shader.Variant variant, int nameID, float value)
        {
            string? name = ShaderProps.IdToName(nameID);
            int loc = name == null ? -1 : variant.Location(name);
            if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
        }

        private static void SetVector(Shader.Variant variant, int nameID, Vector4 value)
        {
            string? name = ShaderProps.IdToName(nameID);
            int loc = name == null ? -1 : variant.Location(name);
            if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec4, 1);
        }

        /// <summary>
        /// Matrices go as four row vectors "NAME[0..3]" (row-vector convention: dot each with (p, 1)); a kernel that
        /// declares "NAMEInverse" also gets the inverse, which a GL-form kernel would otherwise rebuild per vertex.
        /// </summary>
        private static void SetMatrix(Shader.Variant variant, int nameID, in Matrix4x4 m)
        {
            string? name = ShaderProps.IdToName(nameID);
            if (name == null) return;
            SetRows(variant.Location(name), m);
            int inverseLocation = variant.Location(InverseName(nameID, name));
            // A singular matrix has no inverse; the inverse uniform then keeps whatever value it
            // had.
            if (inverseLocation >= 0 && Matrix4x4.Invert(m, out Matrix4x4 inverse)) SetRows(inverseLocation, inverse);
        }

        /// <summary>
        /// Caches the joined names by property id, which spares a string allocation per matrix on
        /// every dispatch.
        /// </summary>
        private static readonly Dictionary<int, string> s_InverseNames = new Dictionary<int, string>();

        private static string InverseName(int nameID, string name)
        {
            if (!s_InverseNames.TryGetValue(nameID, out string? inverse))
            {
                inverse = name + "Inverse";
                s_InverseNames.Add(nameID, inverse);
            }
            return inverse;
        }

        /// <summary>
        /// Uploads the columns of the matrix as four vectors. System.Numerics keeps translation in
        /// M41 to M43, so a move by 5 along x gives rows[0] = (1, 0, 0, 5), and its dot product
        /// with (p, 1) is p.x + 5. A negative location does nothing.
        /// </summary>
        private static void SetRows(int loc, in Matrix4x4 m)
        {
            if (loc < 0) return;
            Vector4* rows = stackalloc Vector4[4];
            rows[0] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            rows[1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            rows[2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
            rows[3] = new Vector4(m.M14, m.M24, m.M34, m.M44);
            Rlgl.SetUniform(loc, rows, (int)ShaderUniformDataType.Vec4, 4);
        }

        /// <summary>
        /// Disposes the states before dropping them, as the dictionary is what still refers to
        /// their GL objects. The empty vertex array is kept, since EmptyVao checks its generation
        /// anyway.
        /// </summary>
        internal static void ResetForTests()
        {
            foreach (State state in s_States.Values) state.Dispose();
            s_States.Clear();
            ActiveMask = 0;
        }
    }
}
