/*
 * Holds the target, hit values and timing of one flying sword as plain data, with state deciding
 * whether the attack system acts on it.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>A flying sword.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SwordComponent : IComponent
    {
        public Vector3 targetPosition;
        public EID target;
        public int playerIndex;
        public int swordID;
        public float targetHitHeight;
        public long damage;
        public int damageUnit;
        /// <summary>
        /// Stored apart from damage, so the two can differ and writing one does not update the
        /// other.
        /// </summary>
        public long damageView;
        public int damageType;
        public int elementType;
        public int attackMode;
        public float spawnDelay;
        public float transitionDuration;

        /// <summary>The attack system acts only on swords in state 1.</summary>
        public int state;
    }
}
