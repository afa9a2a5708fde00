namespace Nimbo.Engine
{
    /// <summary>
    /// A loaded scene: the one loaded from the build list (its name from the scene file, its index and its file) or
    /// one added from a scene asset (build index -1, its path the asset name). Objects belong to the scene of their
    /// top-level ancestor; new top-level objects go to <see cref="Scenes.Active"/>.
    /// </summary>
    public sealed class Scene
    {
        private static int s_NextHandle;

        internal Scene(string name, int buildIndex, string path)
        {
            Handle = System.Threading.Interlocked.Increment(ref s_NextHandle);
            Name = name;
            BuildIndex = buildIndex;
            Path = path;
        }

        public string Name { get; }

        /// <summary>Identifies this load of the scene: every load, also of the same file, gets a new non-zero handle.</summary>
        public int Handle { get; }

        /// <summary>The index in the build list; -1 for a scene added from a scene asset.</summary>
        public int BuildIndex { get; }

        /// <summary>The scene file, or the scene asset's name for an added scene.</summary>
        public string Path { get; }

        /// <summary>True from the load until the scene is unloaded or replaced.</summary>
        public bool IsLoaded { get; internal set; } = true;

        public override string ToString() => Name + " (#" + BuildIndex + ")";
    }
}
