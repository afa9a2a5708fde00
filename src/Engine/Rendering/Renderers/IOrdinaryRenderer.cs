using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>What the ordinary renderers' batch group draws of a renderer component.</summary>
    internal interface IOrdinaryRenderer
    {
        bool IsActiveAndEnabled { get; }

        /// <summary>The mesh drawn, or null.</summary>
        Mesh? DrawMesh { get; }

        Material?[] Materials { get; }

        MaterialOverrides? Overrides { get; }

        Matrix4x4 LocalToWorld { get; }

        bool CastsShadows { get; }

        int Layer { get; }
    }
}
