namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// The graphics backend and device capabilities in force: the GL backend while a window's context is open, the
    /// null backend otherwise. Tests install their own of either. Main thread only.
    /// </summary>
    public static class Graphics
    {
        private static readonly NullGraphicsBackend s_Null = new NullGraphicsBackend();
        private static readonly GlGraphicsBackend s_Gl = new GlGraphicsBackend();
        private static IGraphicsBackend? s_Backend;
        private static IGraphicsCaps s_Caps = new GraphicsCaps();

        public static IGraphicsBackend Backend => s_Backend ?? (WindowRunner.HasContext ? s_Gl : s_Null);

        public static IGraphicsCaps Caps => s_Caps;

        /// <summary>Installs <paramref name="backend"/> (null: back to the automatic choice).</summary>
        public static void SetBackend(IGraphicsBackend? backend) => s_Backend = backend;

        /// <summary>Installs <paramref name="caps"/> (null: the defaults).</summary>
        public static void SetCaps(IGraphicsCaps? caps) => s_Caps = caps ?? new GraphicsCaps();

        internal static void ResetForTests()
        {
            s_Backend = null;
            s_Caps = new GraphicsCaps();
            s_Null.Clear();
        }
    }
}
