using System.Numerics;

namespace FECS.Game
{
    /// <summary>Small layout rules of the NPC markers, shared by the jobs and the logic.</summary>
    public static class NPCHudLayoutUtility
    {
        /// <summary>The larger of <paramref name="currentLocalY"/> and the previous height plus the spacing (a spacing below 0 or not a number counts as 0).</summary>
        public static float ResolveMinimumLocalY(float previousLocalY, float currentLocalY, float minSpacing)
        {
            float spacing = minSpacing > 0f ? minSpacing : 0f;
            float floor = previousLocalY + spacing;
            return currentLocalY > floor ? currentLocalY : floor;
        }

        /// <summary>A screen point in pixels mapped linearly onto the parent rectangle.</summary>
        public static Vector2 MapScreenToParentLocal(float screenX, float screenY, float screenW, float screenH, float rectMinX, float rectMaxX, float rectMinY, float rectMaxY)
            => new Vector2(screenX / screenW * (rectMaxX - rectMinX) + rectMinX, screenY / screenH * (rectMaxY - rectMinY) + rectMinY);
    }
}
