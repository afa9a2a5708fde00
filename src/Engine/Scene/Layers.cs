using System;

namespace Nimbo.Engine
{
    /// <summary>
    /// The named layers an object can be on. The set is fixed: "Default" (0) for everything, "TransparentFX" (1) for
    /// effects whose renderers keep their own materials, "UI" (5) for screen interfaces and "UI3D" (8) for interfaces
    /// drawn in the world; the other numbers up to 31 have no name.
    /// </summary>
    public static class Layers
    {
        public const int Count = 32;

        public const int Default = 0;

        public const int TransparentFX = 1;

        public const int UI = 5;

        public const int UI3D = 8;

        /// <summary>The number of a named layer, or -1 for a name that is not one.</summary>
        public static int NameToLayer(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            return name switch
            {
                "Default" => Default,
                "TransparentFX" => TransparentFX,
                "UI" => UI,
                "UI3D" => UI3D,
                _ => -1,
            };
        }

        /// <summary>The name of a layer; empty for a layer without one.</summary>
        public static string LayerToName(int layer) => layer switch
        {
            Default => "Default",
            TransparentFX => "TransparentFX",
            UI => "UI",
            UI3D => "UI3D",
            _ => string.Empty,
        };
    }
}
