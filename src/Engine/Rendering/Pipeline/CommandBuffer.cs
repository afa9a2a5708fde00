/*
 * Records shader and render work as a flat list of structs and replays it in recording order. Each
 * recording method appends one Command; vectors and matrices go into two side lists, which the
 * command points into by index. Apply sends global values to ShaderGlobals, kernel parameters to
 * their compute shader, and the rest through ApplyRender to the render context. Replaying does not
 * empty the buffer, so it can be applied again until Clear. CommandBufferPool clears a buffer when
 * it is released and names it when it is handed out.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// A recorded list of global shader changes (keywords, ints, floats, float4 arrays, textures) and render
    /// operations (targets, procedural draws, kernel parameters and dispatches) applied in order when a render pass
    /// executes it. Get one from <see cref="CommandBufferPool"/> and give it back. Main thread only.
    /// </summary>
    public sealed class CommandBuffer
    {
        /// <summary>
        /// A kind without its own case in Apply falls to the default branch, which needs a render
        /// context. A new kind must get a case in Apply or ApplyRender, because ApplyRender
        /// silently ignores one it does not list.
        /// </summary>
        private enum Kind : byte
        {
            EnableKeyword,
            DisableKeyword,
            SetInt,
            SetFloat,
            SetVectorArray,
            SetGlobalTexture,
            SetRenderTarget,
            DrawProcedural,
            GetTemporaryRT,
            ReleaseTemporaryRT,
            ComputeFloat,
            ComputeVector,
            ComputeMatrix,
            ComputeTexture,
            Dispatch,
        }

        /// <summary>
        /// One layout serves all kinds, so a field's meaning depends on Kind: Int is the value of
        /// SetInt, the pass of DrawProcedural and the kernel of ComputeTexture and Dispatch. Fields
        /// a kind does not use keep their defaults.
        /// </summary>
        private struct Command
        {
            public Kind Kind;
            public int NameID;
            /// <summary>
            /// The keyword, or for ComputeTexture the texture's name.
            /// </summary>
            public string? Keyword;
            public int Int;
            public float Float;
            /// <summary>
            /// An index into m_Vectors for SetVectorArray and ComputeVector, but into m_Matrices
            /// for DrawProcedural and ComputeMatrix.
            /// </summary>
            public int VectorStart;
            public int VectorCount;
            /// <summary>
            /// The Material of DrawProcedural or the ComputeShader of the compute kinds, cast back
            /// on replay. It is a reference, so changes made to the object after recording are seen
            /// when the buffer is applied.
            /// </summary>
            public object? Ref;
            public RenderTargetIdentifier Target;
            public RenderTextureDescriptor Descriptor;
            /// <summary>
            /// Vertex and instance counts in X and Y for DrawProcedural; group counts for Dispatch.
            /// </summary>
            public int X, Y, Z;
        }

        private readonly List<Command> m_Commands = new List<Command>();
        /// <summary>
        /// Only appended to until Clear, which keeps the start indices held by recorded commands
        /// valid.
        /// </summary>
        private readonly List<Vector4> m_Vectors = new List<Vector4>();
        private readonly List<Matrix4x4> m_Matrices = new List<Matrix4x4>();

        public string Name { get; internal set; } = string.Empty;

        public int Count => m_Commands.Count;

        /// <summary>
        /// Null is refused while recording, so the error surfaces at the caller and Apply can rely
        /// on the keyword being set.
        /// </summary>
        public void EnableKeyword(string keyword) => m_Commands.Add(new Command { Kind = Kind.EnableKeyword, Keyword = keyword ?? throw new ArgumentNullException(nameof(keyword)) });

        public void DisableKeyword(string keyword) => m_Commands.Add(new Command { Kind = Kind.DisableKeyword, Keyword = keyword ?? throw new ArgumentNullException(nameof(keyword)) });

        public void SetGlobalInt(int nameID, int value) => m_Commands.Add(new Command { Kind = Kind.SetInt, NameID = nameID, Int = value });

        public void SetGlobalFloat(int nameID, float value) => m_Commands.Add(new Command { Kind = Kind.SetFloat, NameID = nameID, Float = value });

        /// <summary>Copies <paramref name="values"/> now; later changes to the caller's array do not reach the command.</summary>
        public void SetGlobalVectorArray(int nameID, ReadOnlySpan<Vector4> values)
        {
            // Taken before the values are appended: with 3 vectors stored, an array of 2 gets
            // start 3 and count 2, and replays as Slice(3, 2).
            int start = m_Vectors.Count;
            foreach (Vector4 v in values) m_Vectors.Add(v);
            m_Commands.Add(new Command { Kind = Kind.SetVectorArray, NameID = nameID, VectorStart = start, VectorCount = values.Length });
        }

        public void SetGlobalVector(int nameID, Vector4 value)
        {
            // Goes through the array path, so on replay ShaderGlobals receives an array of length
            // 1.
            Span<Vector4> one = stackalloc Vector4[] { value };
            SetGlobalVectorArray(nameID, one);
        }

        /// <summary>Binds a temporary or camera target as the global texture <paramref name="nameID"/>.</summary>
        public void SetGlobalTexture(int nameID, RenderTargetIdentifier target) => m_Commands.Add(new Command { Kind = Kind.SetGlobalTexture, NameID = nameID, Target = target });

        /// <summary>Draws from now on into <paramref name="target"/> (load and store, no clear).</summary>
        public void SetRenderTarget(RenderTargetIdentifier target) => m_Commands.Add(new Command { Kind = Kind.SetRenderTarget, Target = target });

        /// <summary>Draws <paramref name="vertexCount"/> generated vertices (no mesh) with pass <paramref name="pass"/> of <paramref name="material"/>.</summary>
        public void DrawProcedural(Matrix4x4 matrix, Material material, int pass, int vertexCount, int instanceCount)
        {
            // Checked before the matrix is stored, so a refused call leaves the buffer unchanged.
            ArgumentNullException.ThrowIfNull(material);
            int start = m_Matrices.Count;
            m_Matrices.Add(matrix);
            m_Commands.Add(new Command { Kind = Kind.DrawProcedural, Ref = material, Int = pass, X = vertexCount, Y = instanceCount, VectorStart = start });
        }

        /// <summary>
        /// Only records the request; the context sees it on replay. Record it before the commands
        /// that use the target, and the release after them.
        /// </summary>
        public void GetTemporaryRT(int nameID, RenderTextureDescriptor descriptor) => m_Commands.Add(new Command { Kind = Kind.GetTemporaryRT, NameID = nameID, Descriptor = descriptor });

        public void ReleaseTemporaryRT(int nameID) => m_Commands.Add(new Command { Kind = Kind.ReleaseTemporaryRT, NameID = nameID });

        public void SetComputeFloatParam(ComputeShader shader, int nameID, float value) => m_Commands.Add(new Command { Kind = Kind.ComputeFloat, Ref = shader ?? throw new ArgumentNullException(nameof(shader)), NameID = nameID, Float = value });

        public void SetComputeVectorParam(ComputeShader shader, int nameID, Vector4 value)
        {
            int start = m_Vectors.Count;
            // VectorCount stays 0 here, since replay reads this single element by its index.
            m_Vectors.Add(value);
            m_Commands.Add(new Command { Kind = Kind.ComputeVector, Ref = shader ?? throw new ArgumentNullException(nameof(shader)), NameID = nameID, VectorStart = start });
        }

        public void SetComputeMatrixParam(ComputeShader shader, int nameID, Matrix4x4 value)
        {
            int start = m_Matrices.Count;
            m_Matrices.Add(value);
            m_Commands.Add(new Command { Kind = Kind.ComputeMatrix, Ref = shader ?? throw new ArgumentNullException(nameof(shader)), NameID = nameID, VectorStart = start });
        }

        public void SetComputeTextureParam(ComputeShader shader, int kernel, string name, RenderTargetIdentifier target) =>
            m_Commands.Add(new Command { Kind = Kind.ComputeTexture, Ref = shader ?? throw new ArgumentNullException(nameof(shader)), Int = kernel, Keyword = name ?? throw new ArgumentNullException(nameof(name)), Target = target });

        public void DispatchCompute(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ) =>
            m_Commands.Add(new Command { Kind = Kind.Dispatch, Ref = shader ?? throw new ArgumentNullException(nameof(shader)), Int = kernel, X = groupsX, Y = groupsY, Z = groupsZ });

        public void Clear()
        {
            // The three lists must be emptied together, because commands index into the other two.
            // Name is kept.
            m_Commands.Clear();
            m_Vectors.Clear();
            m_Matrices.Clear();
        }

        /// <summary>Applies the commands in order: globals to <see cref="ShaderGlobals"/>, render operations to <paramref name="context"/>.</summary>
        internal void Apply(RenderContext? context)
        {
            // This span views the list's own storage, so nothing called during the loop may record
            // into this buffer: growth would leave the span on the old array, and changing
            // m_Commands makes the foreach throw.
            Span<Vector4> vectors = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Vectors);
            foreach (Command command in m_Commands)
            {
                switch (command.Kind)
                {
                    case Kind.EnableKeyword: ShaderGlobals.EnableKeyword(command.Keyword!); break;
                    case Kind.DisableKeyword: ShaderGlobals.DisableKeyword(command.Keyword!); break;
                    case Kind.SetInt: ShaderGlobals.SetInt(command.NameID, command.Int); break;
                    case Kind.SetFloat: ShaderGlobals.SetFloat(command.NameID, command.Float); break;
                    case Kind.SetVectorArray: ShaderGlobals.SetVectorArray(command.NameID, vectors.Slice(command.VectorStart, command.VectorCount)); break;
                    case Kind.ComputeFloat: ((ComputeShader)command.Ref!).SetFloat(command.NameID, command.Float); break;
                    case Kind.ComputeVector: ((ComputeShader)command.Ref!).SetVector(command.NameID, vectors[command.VectorStart]); break;
                    case Kind.ComputeMatrix: ((ComputeShader)command.Ref!).SetMatrix(command.NameID, m_Matrices[command.VectorStart]); break;
                    case Kind.ComputeTexture: ((ComputeShader)command.Ref!).SetTexture(command.Int, command.Keyword!, command.Target); break;
                    default:
                        // A buffer holding only globals and kernel parameters can be applied
                        // without a context. Otherwise this stops at the first render command,
                        // with the earlier commands already in effect.
                        if (context == null) ThrowHelper.ThrowCommandBufferNeedsContext(Name);
                        ApplyRender(context, command);
                        break;
                }
            }
        }

        private void ApplyRender(RenderContext context, in Command command)
        {
            switch (command.Kind)
            {
                case Kind.SetGlobalTexture: context.SetGlobalTexture(command.NameID, command.Target); break;
                case Kind.SetRenderTarget: context.SetRenderTarget(command.Target); break;
                case Kind.DrawProcedural: context.DrawProcedural(m_Matrices[command.VectorStart], (Material)command.Ref!, command.Int, command.X, command.Y); break;
                case Kind.GetTemporaryRT: context.GetTemporaryRT(command.NameID, command.Descriptor); break;
                case Kind.ReleaseTemporaryRT: context.ReleaseTemporaryRT(command.NameID); break;
                case Kind.Dispatch: context.Dispatch((ComputeShader)command.Ref!, command.Int, command.X, command.Y, command.Z); break;
            }
        }
    }

    /// <summary>Reused command buffers: <see cref="Get"/> hands out an empty one, <see cref="Release"/> takes it back.</summary>
    public static class CommandBufferPool
    {
        private static readonly Stack<CommandBuffer> s_Free = new Stack<CommandBuffer>();

        public static int CountInactive => s_Free.Count;

        public static CommandBuffer Get(string name = "")
        {
            CommandBuffer buffer = s_Free.Count > 0 ? s_Free.Pop() : new CommandBuffer();
            // Replaces the name left from the buffer's previous use; null becomes empty.
            buffer.Name = name ?? string.Empty;
            return buffer;
        }

        public static void Release(CommandBuffer buffer)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            // Cleared before it is pooled, so an idle buffer does not keep materials or compute
            // shaders reachable.
            buffer.Clear();
            // Releasing a buffer twice must not store it twice, or two later Get calls would share
            // it. The check scans the whole stack.
            if (!s_Free.Contains(buffer)) s_Free.Push(buffer);
        }

        /// <summary>
        /// Forgets the idle buffers only; one already handed out stays usable and can still be
        /// released.
        /// </summary>
        internal static void ResetForTests() => s_Free.Clear();
    }
}
