/*
 * Holds what is needed to place an NPC marker over the NPC or at the screen edge: the NPC's
 * position, a rectangle, edge and arrow settings, and flags. The struct computes nothing, so
 * related values agree only if their writer keeps them so.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>An NPC marker over the NPC or at the screen edge.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct NPCHudComponent : IComponent
    {
        public int state;
        public Vector3 npcWorldPos;
        public Vector3 npcUp;
        public float headHeightBase;
        public EID arrowBindEid;
        public EID hudBindEid;
        public float arrowBindZOffsetOrigin;
        public float rectMinX;
        public float rectMaxX;
        public float rectMinY;
        public float rectMaxY;
        /// <summary>
        /// Stored, not derived: a change to the rectMin or rectMax values leaves both center values
        /// as they were.
        /// </summary>
        public float rectCenterX;
        public float rectCenterY;
        /// <summary>
        /// A byte, like the other flags here, so code must compare it with a number instead of
        /// testing it as a bool.
        /// </summary>
        public byte isOverlay;
        public float edgeOffset;
        public float edgeBlendRange;
        public float arrowRadius;
        public float arrowAngleOffset;
        public float distanceOffsetStrength;
        public float maxDistanceExtraOffset;
        public float viewMarginX;
        public byte hideArrowWhenInView;
        public float overlapMinSpacing;
        public float overlapEdgeThreshold;
        public byte isInView;
        public byte hasReddot;
    }
}
