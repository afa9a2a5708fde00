using System;
using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>How a kernel's GL form covers its threads.</summary>
    public enum ComputeKernelForm
    {
        /// <summary>
        /// One small triangle per thread (vertices 3t to 3t + 2 for thread t, no vertex buffer), placed by the vertex
        /// shader; it writes into the kernel's colour targets.
        /// </summary>
        PrimitivePerThread,

        /// <summary>One full-screen triangle over the kernel's first colour target; one fragment per texel.</summary>
        FullScreen,
    }

    /// <summary>One kernel: its name, thread-group size, GL form and the GLSL pass that stands in for the kernel code.</summary>
    public sealed class ComputeKernel
    {
        public ComputeKernel(string name, int threadsX, int threadsY, ComputeKernelForm form, ShaderPass pass, params string[] outputs)
        {
            Name = name ?? throw new ArgumentNullException(nameof(name));
            if (threadsX <= 0 || threadsY <= 0) ThrowHelper.ThrowArgumentOutOfRange(nameof(threadsX), ThrowHelper.ThreadGroupSizesNotPositive);
            ThreadsX = threadsX;
            ThreadsY = threadsY;
            Form = form;
            Pass = pass ?? throw new ArgumentNullException(nameof(pass));
            Outputs = outputs ?? Array.Empty<string>();
        }

        public string Name { get; }

        public int ThreadsX { get; }

        public int ThreadsY { get; }

        public ComputeKernelForm Form { get; }

        /// <summary>The GLSL 330 program of the kernel.</summary>
        public ShaderPass Pass { get; }

        /// <summary>Texture names the kernel writes, in attachment order; the others it samples.</summary>
        public IReadOnlyList<string> Outputs { get; }

        internal readonly Dictionary<string, RenderTargetIdentifier> Textures = new Dictionary<string, RenderTargetIdentifier>(StringComparer.Ordinal);
    }

    /// <summary>
    /// A set of kernels dispatched by thread groups. GL 3.3 has no compute stage, so each kernel is a GLSL draw in one
    /// of the forms of <see cref="ComputeKernelForm"/>; parameters and texture bindings are kept as data and every
    /// dispatch is recorded in the frame's <see cref="RenderContext.Records"/>. Shaders are found by name among the
    /// registered ones (<see cref="Register"/>). Main thread only.
    /// </summary>
    public sealed class ComputeShader : EngineAsset
    {
        private static readonly Dictionary<string, ComputeShader> s_Registered = new Dictionary<string, ComputeShader>(StringComparer.Ordinal);
        private readonly List<ComputeKernel> m_Kernels = new List<ComputeKernel>();
        private readonly Shader m_Programs;

        public ComputeShader(string name, IReadOnlyList<ComputeKernel> kernels) : base(name)
        {
            ArgumentNullException.ThrowIfNull(kernels);
            if (kernels.Count == 0) ThrowHelper.ThrowArgument(ThrowHelper.ComputeShaderNeedsKernel, nameof(kernels));
            var passes = new ShaderPass[kernels.Count];
            for (int i = 0; i < kernels.Count; i++)
            {
                m_Kernels.Add(kernels[i] ?? throw new ArgumentException(ThrowHelper.KernelNull, nameof(kernels)));
                passes[i] = kernels[i].Pass;
            }
            m_Programs = new Shader(name + "/Kernels", passes);
        }

        internal readonly Dictionary<int, float> Floats = new Dictionary<int, float>();

        internal readonly Dictionary<int, Vector4> Vectors = new Dictionary<int, Vector4>();

        internal readonly Dictionary<int, Matrix4x4> Matrices = new Dictionary<int, Matrix4x4>();

        public IReadOnlyList<ComputeKernel> Kernels => m_Kernels;

        /// <summary>The kernels' programs, pass i for kernel i.</summary>
        internal Shader Programs => m_Programs;

        /// <summary>Index of the kernel named <paramref name="name"/>.</summary>
        /// <exception cref="ArgumentException">No kernel has that name.</exception>
        public int FindKernel(string name)
        {
            for (int i = 0; i < m_Kernels.Count; i++)
            {
                if (string.Equals(m_Kernels[i].Name, name, StringComparison.Ordinal)) return i;
            }
            throw ThrowHelper.NoSuchComputeKernelException(Name, name, nameof(name));
        }

        public void SetFloat(int nameID, float value) => Floats[nameID] = value;

        public void SetVector(int nameID, Vector4 value) => Vectors[nameID] = value;

        public void SetMatrix(int nameID, in Matrix4x4 value) => Matrices[nameID] = value;

        public void SetTexture(int kernel, string name, RenderTargetIdentifier target) => Kernel(kernel).Textures[name] = target;

        /// <summary>The target bound to the kernel's texture <paramref name="name"/>, or null.</summary>
        public RenderTargetIdentifier? GetTexture(int kernel, string name) => Kernel(kernel).Textures.TryGetValue(name, out RenderTargetIdentifier target) ? target : null;

        public bool TryGetVector(int nameID, out Vector4 value) => Vectors.TryGetValue(nameID, out value);

        public bool TryGetFloat(int nameID, out float value) => Floats.TryGetValue(nameID, out value);

        public bool TryGetMatrix(int nameID, out Matrix4x4 value) => Matrices.TryGetValue(nameID, out value);

        internal ComputeKernel Kernel(int kernel)
        {
            if ((uint)kernel >= (uint)m_Kernels.Count) ThrowHelper.ThrowArgumentOutOfRange(nameof(kernel), kernel, ThrowHelper.NoSuchKernel);
            return m_Kernels[kernel];
        }

        /// <summary>Makes <paramref name="shader"/> findable by its name (replacing one of the same name).</summary>
        public static void Register(ComputeShader shader)
        {
            ArgumentNullException.ThrowIfNull(shader);
            s_Registered[shader.Name] = shader;
        }

        /// <summary>The registered shader named <paramref name="name"/>, or null.</summary>
        public static ComputeShader? Find(string name) => s_Registered.TryGetValue(name, out ComputeShader? shader) && IsAlive(shader) ? shader : null;

        protected override void OnDestroy()
        {
            m_Programs.Destroy();
            if (s_Registered.TryGetValue(Name, out ComputeShader? shader) && ReferenceEquals(shader, this)) s_Registered.Remove(Name);
        }

        internal static void ResetForTests() => s_Registered.Clear();
    }
}
