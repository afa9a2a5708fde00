using Nimbo.Engine;

namespace Qor.ActionEditor
{
    /// <summary>Helpers for assets made inside other assets.</summary>
    public static class CreateUtilities
    {
        /// <summary>
        /// Gives a child asset saved inside a master asset the master's saving rules: a master that is not saved
        /// makes the child unsaved too; otherwise the child is only hidden from the hierarchy.
        /// </summary>
        public static void SaveAssetIntoObject(DataAsset? childAsset, DataAsset? masterAsset)
        {
            if (childAsset == null || masterAsset == null) return;
            if ((masterAsset.HideFlags & HideFlags.DontSave) != 0)
            {
                childAsset.HideFlags |= HideFlags.DontSave;
            }
            else
            {
                childAsset.HideFlags |= HideFlags.HideInHierarchy;
            }
        }
    }
}
