using System;
using System.IO;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// A setting helper over the engine's preferences store. The store cannot list or count its keys, so
    /// <see cref="Count"/> is -1 and the name listings are not supported. Booleans are stored as the integers 1 and 0,
    /// objects as JSON text. The setting members forward to <see cref="PreferencesSetting"/>.
    /// </summary>
    public partial class PlayerPrefsSettingHelper : SettingHelperBase
    {
        public override int Count => -1;

        public override bool Load() => true;

        /// <summary>Writes the store's file (atomically); false, with a warning, when that fails.</summary>
        public override bool Save()
        {
            try
            {
                Preferences.Save();
                return true;
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException || exception is InvalidOperationException)
            {
                Log.Warning("Save settings failure with exception '{0}'.", exception);
                return false;
            }
        }
    }
}
