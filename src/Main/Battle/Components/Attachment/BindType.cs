using System;

namespace FECS.Game
{
    /// <summary>What a bind copies from its target.</summary>
    [Flags]
    public enum BindType
    {
        Position = 2,
        Rotate = 4,
        Scale = 8,
        NoDestroy = 16,
        LocalPosition = 32,
        VisualOrigin = 64,
        Position_Rotate = 6,
        Position_VisualOrigin = 66,
    }
}
