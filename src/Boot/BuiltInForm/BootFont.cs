using System;
using System.IO;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace HotFix.Game
{
    /// <summary>
    /// Makes the game's CJK font the default font before the loading form first draws, so the boot's Chinese texts
    /// are drawn crisp from the start. The font comes from the font pack of the read-only content, opened directly
    /// and kept open: no resource system exists yet this early. Without it, labels draw boxes for the characters they lack.
    /// </summary>
    public static class BootFont
    {
        /// <summary>The font pack below the content folder.</summary>
        public const string PackPath = "Packs/fonts.pack";

        /// <summary>The CJK font's asset name in that pack.</summary>
        public const string FontAssetName = "Assets/Game/Fonts/NotoSansCJKsc-Subset.otf";

        private static AssetPack? s_Pack;

        internal static void ResetForTests() => s_Pack = null;

        /// <summary>Sets <see cref="Font.Default"/> to the CJK font when no default is set; true when a default font is set afterwards.</summary>
        public static bool EnsureDefault()
        {
            if (Font.Default != null && !Font.Default.IsDestroyed) return true;
            string path = Path.Combine(Paths.ContentPath, PackPath.Replace('/', Path.DirectorySeparatorChar));
            if (!File.Exists(path)) return false;
            try
            {
                // The pack stays open for the process: an unloaded pack's assets are destroyed by the next unused-asset sweep.
                s_Pack ??= AssetPack.LoadFromFile(path);
                if (s_Pack.LoadAsset(FontAssetName) is Font font) Font.Default = font;
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException || exception is PackFormatException || exception is InvalidOperationException)
            {
                Log.Warning("[BootFont] the CJK font could not be loaded from " + path + ": " + exception.Message);
            }
            return Font.Default != null;
        }
    }
}
