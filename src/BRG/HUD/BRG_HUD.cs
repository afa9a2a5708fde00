using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// A kind of HUD strips (no shadows). Per instance, 96 bytes: "_WorldPos" (position, x scale), "_BaseColor",
    /// "_GroupInfo_0"/"_GroupInfo_1" (sprite of cells 0-3 and 4-7) and "_Offset_0"/"_Offset_1" (their offsets).
    /// </summary>
    public sealed class BRG_HUD : BRG_Batch
    {
        public const int WorldPosBlock = 0;
        public const int BaseColorBlock = 1;
        public const int GroupInfo0Block = 2;
        public const int GroupInfo1Block = 3;
        public const int Offset0Block = 4;
        public const int Offset1Block = 5;

        public BRG_HUD(string name, Mesh? mesh, Material? material, bool castShadows, int maxCount) : base(name, mesh, material, castShadows, maxCount)
        {
        }

        protected override BRG_Renderer.MatPropertyData[] CreatePropertyData() => new[]
        {
            new BRG_Renderer.MatPropertyData("_WorldPos", 1, true),
            new BRG_Renderer.MatPropertyData("_BaseColor", 1, true),
            new BRG_Renderer.MatPropertyData("_GroupInfo_0", 1, true),
            new BRG_Renderer.MatPropertyData("_GroupInfo_1", 1, true),
            new BRG_Renderer.MatPropertyData("_Offset_0", 1, true),
            new BRG_Renderer.MatPropertyData("_Offset_1", 1, true),
        };
    }
}
