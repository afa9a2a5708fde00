using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>Extra view state of a player unit; the logic's own.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PlayerViewComponent : IComponent
    {
        public int aroundSwordCount;
        public EID TrailEid;
    }
}
