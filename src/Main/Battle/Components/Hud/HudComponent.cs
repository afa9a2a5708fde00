using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>One HUD quad: damage number, blood bar or status bar.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct HudComponent : IComponent
    {
        public Vector4 color;

        /// <summary>Per-instance HUD data; c1.y current health of a blood bar, c1.w current mana.</summary>
        public float4x2 data;
        public float4x2 offset;

        /// <summary>Motion of a rising number; in battle z at or below 0 ends a damage number.</summary>
        public Vector4 liftData;

        /// <summary>Sets a blood bar's current health; the trailing value eases down to it.</summary>
        public void SetBlood(float currentHealth) => data.c1.Y = currentHealth;

        /// <summary>Sets a status bar's current mana.</summary>
        public void SetMana(float currentMana) => data.c1.W = currentMana;
    }
}
