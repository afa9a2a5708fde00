using System.Collections.Generic;

namespace Nimbo.Engine.Rendering
{
    /// <summary>Process-wide ids of shader property names: the same name always gives the same id, never 0.</summary>
    public static class ShaderProps
    {
        private static readonly object s_Lock = new object();
        private static readonly Dictionary<string, int> s_Ids = new Dictionary<string, int>(System.StringComparer.Ordinal);
        private static readonly List<string> s_Names = new List<string> { string.Empty };

        public static int PropertyToId(string name)
        {
            System.ArgumentNullException.ThrowIfNull(name);
            lock (s_Lock)
            {
                if (s_Ids.TryGetValue(name, out int id)) return id;
                id = s_Names.Count;
                s_Names.Add(name);
                s_Ids.Add(name, id);
                return id;
            }
        }

        /// <summary>The name of <paramref name="id"/>, or null for an id never handed out.</summary>
        public static string? IdToName(int id)
        {
            lock (s_Lock) return id > 0 && id < s_Names.Count ? s_Names[id] : null;
        }
    }
}
