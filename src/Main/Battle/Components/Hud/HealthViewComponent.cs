using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>Health shown for a unit.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct HealthViewComponent : IComponent
    {
        public long currentHealth;
        public long maxHealth;

        public readonly bool isAlive => currentHealth > 0;

        /// <summary>Current over maximum, unclamped; 0 when the maximum is 0 or negative.</summary>
        public readonly float ratio => maxHealth <= 0 ? 0f : (float)((double)currentHealth / maxHealth);
    }
}
