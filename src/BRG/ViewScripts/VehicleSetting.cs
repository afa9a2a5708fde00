/*
 * Holds public fields and no logic, so an instance nobody fills in has empty strings, an offset of
 * 1.8 and ones for the rest.
 */
using Nimbo.Engine;

namespace BRG
{
    /// <summary>A mount's authored data for the game logic.</summary>
    public sealed class VehicleSetting : Component
    {
        public string postfix = string.Empty;
        public float playNameOffsetY = 1.8f;
        public string RideOnAction = string.Empty;
        public string FootSound = string.Empty;
        public float FootSoundDuration = 1f;
        public int FootSoundCount = 1;
        public string RideOnSound = string.Empty;
    }
}
