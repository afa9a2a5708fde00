/*
 * Logs an information line the first time a given name is passed in, then stays silent for that
 * name until the test reset empties the set.
 */
using System;
using System.Collections.Generic;

namespace Nimbo.Engine
{
    /// <summary>Logs once per stand-in type that it only holds data.</summary>
    internal static class StandInNotice
    {
        private static readonly HashSet<string> s_Logged = new HashSet<string>(StringComparer.Ordinal);

        internal static void Once(string what)
        {
            if (s_Logged.Add(what)) EngineLog.Info(what + " is a stand-in: it keeps its values and plays nothing.");
        }

        internal static void ResetForTests() => s_Logged.Clear();
    }
}
