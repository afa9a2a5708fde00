using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Game
{
    /// <summary>
    /// The game's command-line access to one setting ("--set-setting NAME=VALUE", "--get-setting NAME"), so that a
    /// value can be checked across two runs from outside. It acts on its first frame, after the setting component
    /// loaded "setting.dat": it sets and saves, or prints the value.
    /// </summary>
    internal sealed class SettingProbe : Component
    {
        internal string? SetName;
        internal string? SetValue;
        internal string? GetName;

        protected override void OnFirstFrame()
        {
            SettingComponent? settings = GameEntry.GetComponent<SettingComponent>();
            if (settings == null)
            {
                EngineLog.Error("Setting probe: the scene has no setting component.");
                return;
            }

            if (SetName != null)
            {
                settings.SetString(SetName, SetValue);
                settings.Save();
                EngineLog.Info("Setting '" + SetName + "' set to '" + SetValue + "'.");
            }

            if (GetName != null)
            {
                string? value = settings.GetString(GetName, null);
                EngineLog.Info(value == null ? "Setting '" + GetName + "' is absent." : "Setting '" + GetName + "' is '" + value + "'.");
            }
        }
    }
}
