/*
 * Gives BRG_Batch the per-instance property layout of static meshes; BRG_Mesh_Render creates the
 * instances, and the constructor only forwards to the base.
 */
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>A kind of unanimated meshes (casts shadows). Per instance, 128 bytes: the two packed matrices, "_BaseColor" and "_UV".</summary>
    public sealed class BRG_Mesh : BRG_Batch
    {
        /// <summary>
        /// Offsets in float4 blocks, which must match the order and sizes in CreatePropertyData: 3
        /// + 3 + 1 + 1 = 8, so "_UV" is block 7, at byte 112.
        /// </summary>
        public const int ObjectToWorldBlock = 0;
        public const int WorldToObjectBlock = 3;
        public const int BaseColorBlock = 6;
        public const int UVBlock = 7;

        public BRG_Mesh(string name, Mesh? mesh, Material? material, bool castShadows, int maxCount) : base(name, mesh, material, castShadows, maxCount)
        {
        }

        protected override BRG_Renderer.MatPropertyData[] CreatePropertyData() => new[]
        {
            new BRG_Renderer.MatPropertyData("_ObjectToWorld", 3, true),
            new BRG_Renderer.MatPropertyData("_WorldToObject", 3, true),
            new BRG_Renderer.MatPropertyData("_BaseColor", 1, true),
            new BRG_Renderer.MatPropertyData("_UV", 1, true),
        };
    }
}
