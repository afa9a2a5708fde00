namespace Nimbo.Engine.Rendering
{
    /// <summary>What the window's graphics context is, for tools and diagnostics.</summary>
    public static class GraphicsDevice
    {
        /// <summary>Whether a window's graphics context is open.</summary>
        public static bool IsAvailable => WindowRunner.HasContext;

        /// <summary>The graphics API version of the open context (such as "OpenGL 3.3"), or "None" without a window.</summary>
        public static string Version => WindowRunner.HasContext ? Describe(Raylib_cs.Rlgl.GetVersion()) : "None";

        // The version enum's names read like "OpenGL33": put the dot back for people.
        private static string Describe(Raylib_cs.GlVersion version)
        {
            string name = version.ToString();
            int digits = name.Length;
            while (digits > 0 && char.IsDigit(name[digits - 1])) digits--;
            if (name.Length - digits != 2) return name;
            return name.Substring(0, digits) + " " + name[digits] + "." + name[digits + 1];
        }
    }
}
