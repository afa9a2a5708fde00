using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>The interface rectangle all NPC markers are placed in. Main thread only.</summary>
    public static class NPCHudLayoutBinding
    {
        /// <summary>The markers' parent rectangle; none at start.</summary>
        public static UiRect? Parent { get; set; }

        public static void Bind(UiRect? parent) => Parent = parent;

        /// <summary>Clears <see cref="Parent"/> only when it is <paramref name="parent"/>, so a late unbind of an old parent leaves the new one.</summary>
        public static void Unbind(UiRect? parent)
        {
            if (ReferenceEquals(Parent, parent)) Parent = null;
        }

        /// <summary>The parent's rectangle in its own local space; true only when it is at least one unit wide and high.</summary>
        public static bool TryGetLiveRect(out Rect rect)
        {
            UiRect? parent = Parent;
            // A destroyed parent has no layout any more: treat it as none.
            if (parent == null || parent.IsDestroyed)
            {
                rect = default;
                return false;
            }
            rect = parent.LocalRect;
            return rect.Width >= 1f && rect.Height >= 1f;
        }
    }
}
