using System;
using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// A recorded list of global shader changes (keywords, ints, floats, float4 arrays) applied in order when a
    /// render pass executes it. Get one from <see cref="CommandBufferPool"/> and give it back. Main thread only.
    /// </summary>
    public sealed class CommandBuffer
    {
        private enum Kind : byte
        {
            EnableKeyword,
            DisableKeyword,
            SetInt,
            SetFloat,
            SetVectorArray,
        }

        private struct Command
        {
            public Kind Kind;
            public int NameID;
            public string? Keyword;
            public int Int;
            public float Float;
            public int VectorStart;
            public int VectorCount;
        }

        private readonly List<Command> m_Commands = new List<Command>();
        private readonly List<Vector4> m_Vectors = new List<Vector4>();

        public string Name { get; internal set; } = string.Empty;

        public int Count => m_Commands.Count;

        public void EnableKeyword(string keyword) => m_Commands.Add(new Command { Kind = Kind.EnableKeyword, Keyword = keyword ?? throw new ArgumentNullException(nameof(keyword)) });

        public void DisableKeyword(string keyword) => m_Commands.Add(new Command { Kind = Kind.DisableKeyword, Keyword = keyword ?? throw new ArgumentNullException(nameof(keyword)) });

        public void SetGlobalInt(int nameID, int value) => m_Commands.Add(new Command { Kind = Kind.SetInt, NameID = nameID, Int = value });

        public void SetGlobalFloat(int nameID, float value) => m_Commands.Add(new Command { Kind = Kind.SetFloat, NameID = nameID, Float = value });

        /// <summary>Copies <paramref name="values"/> now; later changes to the caller's array do not reach the command.</summary>
        public void SetGlobalVectorArray(int nameID, ReadOnlySpan<Vector4> values)
        {
            int start = m_Vectors.Count;
            foreach (Vector4 v in values) m_Vectors.Add(v);
            m_Commands.Add(new Command { Kind = Kind.SetVectorArray, NameID = nameID, VectorStart = start, VectorCount = values.Length });
        }

        public void Clear()
        {
            m_Commands.Clear();
            m_Vectors.Clear();
        }

        /// <summary>Applies the commands to <see cref="ShaderGlobals"/> in order.</summary>
        internal void Apply()
        {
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
                }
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
            buffer.Name = name ?? string.Empty;
            return buffer;
        }

        public static void Release(CommandBuffer buffer)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            buffer.Clear();
            if (!s_Free.Contains(buffer)) s_Free.Push(buffer);
        }

        internal static void ResetForTests() => s_Free.Clear();
    }
}
