using System;
using System.Collections.Generic;
using System.Text.Json;
using Raylib_cs;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// A GLSL 330 shader program: vertex and fragment source. It is compiled in a window the first time it is used,
    /// on the main thread; headless runs keep the source only.
    /// </summary>
    public sealed partial class Shader : EngineAsset
    {
        private Raylib_cs.Shader m_Gpu;
        private bool m_Compiled;
        private int m_CompileContext;

        public Shader(string name, string vertexSource, string fragmentSource) : base(name)
        {
            VertexSource = vertexSource ?? throw new ArgumentNullException(nameof(vertexSource));
            FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        }

        public string VertexSource { get; }

        public string FragmentSource { get; }

        /// <summary>Whether the program is compiled in the window open now.</summary>
        public bool IsCompiled => m_Compiled && m_CompileContext == WindowRunner.ContextGeneration;

        /// <summary>Reads the pack form: a JSON object with the strings "vertex" and "fragment".</summary>
        public static Shader Parse(string name, byte[] json)
        {
            ArgumentNullException.ThrowIfNull(json);
            try
            {
                using JsonDocument document = JsonDocument.Parse(json);
                JsonElement root = document.RootElement;
                string? vertex = root.GetProperty("vertex").GetString();
                string? fragment = root.GetProperty("fragment").GetString();
                if (vertex == null || fragment == null) ThrowHelper.ThrowShaderNeedsStages(name);
                return new Shader(name, vertex, fragment);
            }
            catch (Exception exception) when (exception is JsonException || exception is KeyNotFoundException || exception is InvalidOperationException)
            {
                throw ThrowHelper.ShaderInvalidException(name, exception);
            }
        }

        /// <summary>Compiles once; false headless, off the main thread, once destroyed or when compiling fails.</summary>
        public bool EnsureCompiled()
        {
            if (IsCompiled) return true;
            // A program of a window that has closed since went with its context.
            m_Compiled = false;
            if (IsDestroyed || Application.IsHeadless || !Application.IsMainThread || !WindowRunner.HasContext) return false;
            m_Gpu = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            m_Compiled = Raylib.IsShaderValid(m_Gpu);
            m_CompileContext = WindowRunner.ContextGeneration;
            return m_Compiled;
        }

        /// <summary>The compiled program for the render host; only valid after <see cref="EnsureCompiled"/> returned true.</summary>
        internal Raylib_cs.Shader Program => m_Gpu;

        protected override void OnDestroy()
        {
            // Released only while the context it was compiled in lives (see Texture2D).
            bool live = IsCompiled && Application.IsMainThread;
            m_Compiled = false;
            if (Application.IsMainThread) ReleaseVariants();
            if (live) Raylib.UnloadShader(m_Gpu);
        }
    }
}
