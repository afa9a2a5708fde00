using Nimbo.Engine;

namespace BRG
{
    /// <summary>An editor painting aid kept on art assets; it does nothing at run time.</summary>
    public sealed class MeshPainter : Component
    {
    }
}
