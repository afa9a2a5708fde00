using BRG;
using Nimbo.Engine.Rendering;

namespace Game.Demo
{
    /// <summary>A demo kind: two packed matrices and a colour per instance.</summary>
    public sealed class DemoKind : BRG_Batch
    {
        /// <summary>Float4 offsets of the three properties inside an instance record.</summary>
        public const int ObjectToWorldBlock = 0;
        public const int WorldToObjectBlock = 3;
        public const int ColorBlock = 6;

        public DemoKind(string name, Mesh mesh, Material material, int maxCount) : base(name, mesh, material, false, maxCount)
        {
        }

        protected override BRG_Renderer.MatPropertyData[] CreatePropertyData() => new[]
        {
            new BRG_Renderer.MatPropertyData("_ObjectToWorld", 3, true),
            new BRG_Renderer.MatPropertyData("_WorldToObject", 3, true),
            new BRG_Renderer.MatPropertyData("_BaseColor", 1, true),
        };
    }
}
