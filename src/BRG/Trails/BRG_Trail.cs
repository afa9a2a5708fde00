using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// A kind of ribbons (no shadows). Per instance, 288 bytes: "_BaseColor", "_trailParam" (its y is 0 while the
    /// ribbon is hidden) and the 16 ribbon points "_Offset0" to "_Offset15".
    /// </summary>
    public sealed class BRG_Trail : BRG_Batch
    {
        public const int PointCount = 16;
        public const int BaseColorBlock = 0;
        public const int TrailParamBlock = 1;
        public const int FirstOffsetBlock = 2;

        private static readonly string[] s_OffsetNames = MakeNames();

        public BRG_Trail(string name, Mesh? mesh, Material? material, bool castShadows, int maxCount) : base(name, mesh, material, castShadows, maxCount)
        {
        }

        private static string[] MakeNames()
        {
            var names = new string[PointCount];
            for (int i = 0; i < PointCount; i++) names[i] = "_Offset" + i;
            return names;
        }

        protected override BRG_Renderer.MatPropertyData[] CreatePropertyData()
        {
            var list = new BRG_Renderer.MatPropertyData[2 + PointCount];
            list[0] = new BRG_Renderer.MatPropertyData("_BaseColor", 1, true);
            list[1] = new BRG_Renderer.MatPropertyData("_trailParam", 1, true);
            for (int i = 0; i < PointCount; i++) list[2 + i] = new BRG_Renderer.MatPropertyData(s_OffsetNames[i], 1, true);
            return list;
        }
    }
}
