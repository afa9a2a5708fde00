using GameFramework.Resource;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace HotFix.Game.UI
{
    /// <summary>
    /// The module's loading form: the screen the player sees once the game logic runs. Its labels use the engine's
    /// default font; until the game has set one, the form loads the game's packed font for itself.
    /// </summary>
    public sealed class LoadingUIForm : UIFormLogic
    {
        private const string FontAssetName = "Assets/Game/Fonts/NotoSansCJKsc-Subset.otf";

        protected override void OnOpen(object? userData)
        {
            base.OnOpen(userData);
            Log.Info("[HotFix] LoadingUI opened");
            ResourceComponent? resources = GameEntry.GetComponent<ResourceComponent>();
            if (Font.Default == null && resources != null && resources.HasAsset(FontAssetName) != HasAssetResult.NotExist)
            {
                resources.LoadAsset(FontAssetName, typeof(Font), new LoadAssetCallbacks(OnFontLoaded));
            }
        }

        private void OnFontLoaded(string assetName, object asset, float duration, object? userData)
        {
            if (asset is not Font font || !EngineObject.IsAlive(this))
            {
                return;
            }

            foreach (UiLabel label in SceneObject.GetComponentsInChildren<UiLabel>(includeInactive: true))
            {
                label.Font ??= font;
            }
        }
    }
}
