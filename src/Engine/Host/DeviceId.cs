using System;

namespace Nimbo.Engine
{
    /// <summary>Stand-in for the device's unique identifier: a random GUID made on first use and kept in the preferences.</summary>
    public static class DeviceId
    {
        /// <summary>The preference that keeps the id.</summary>
        public const string PreferenceKey = "DeviceId.Guid";

        /// <summary>The device id, 32 lower-case hex digits; the same for every read until the preferences are cleared.</summary>
        public static string Value
        {
            get
            {
                HostStandIns.Note("device id", "is a random GUID kept in the preferences.");
                string id = Preferences.GetString(PreferenceKey, string.Empty);
                if (id.Length == 32 && Guid.TryParseExact(id, "N", out _)) return id;
                id = Guid.NewGuid().ToString("N");
                Preferences.SetString(PreferenceKey, id);
                try
                {
                    Preferences.Save();
                }
                catch (Exception exception) when (exception is System.IO.IOException || exception is UnauthorizedAccessException)
                {
                    EngineLog.Warning("The device id could not be saved; it changes with the next start: " + exception.Message);
                }
                return id;
            }
        }
    }
}
