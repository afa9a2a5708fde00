using NimboGameFramework.Runtime;

namespace HotFix.Game.UI
{
    /// <summary>The module's loading form: the screen the player sees once the game logic runs.</summary>
    public sealed class LoadingUIForm : UIFormLogic
    {
        protected override void OnOpen(object? userData)
        {
            base.OnOpen(userData);
            Log.Info("[HotFix] LoadingUI opened");
        }
    }
}
