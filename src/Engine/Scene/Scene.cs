namespace Nimbo.Engine
{
    /// <summary>A loaded scene: its name from the scene file, its index in the build list and its file.</summary>
    public sealed class Scene
    {
        internal Scene(string name, int buildIndex, string path)
        {
            Name = name;
            BuildIndex = buildIndex;
            Path = path;
        }

        public string Name { get; }

        public int BuildIndex { get; }

        public string Path { get; }

        public override string ToString() => Name + " (#" + BuildIndex + ")";
    }
}
