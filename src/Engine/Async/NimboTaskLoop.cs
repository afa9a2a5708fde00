using System;
using System.Collections.Generic;

namespace Nimbo.Engine.Async
{
    /// <summary>
    /// The async library's per-frame timing: the last step of the frame loop's update phase, after every
    /// component's update and before the late-update phase. Sources that complete by polling register here and are
    /// stepped once per frame, in registration order, until they report that they are done. Items may be
    /// registered from any thread; they are stepped on the main thread, first in the frame after the one in
    /// which the step ran when they were added during the step itself, otherwise in the current frame.
    /// </summary>
    public static class NimboTaskLoop
    {
        /// <summary>The name of the loop's system in the update phase.</summary>
        public const string SystemName = "Nimbo.Engine.Async.LastUpdate";

        private static readonly object s_AddLock = new object();
        private static readonly List<INimboTaskLoopItem> s_Added = new List<INimboTaskLoopItem>();
        private static INimboTaskLoopItem?[] s_Items = new INimboTaskLoopItem?[16];
        private static int s_Count;
        private static bool s_Running;

        /// <summary>Items currently in the loop (registered ones count once they have been taken in).</summary>
        public static int Count => s_Count;

        /// <summary>
        /// Appends the loop's step at the end of the update phase unless the current loop already has it. The
        /// engine calls this at start-up, after whatever else start-up put into the update phase, so the step stays
        /// the phase's last.
        /// </summary>
        public static void Install()
        {
            if (Contains(PlayerLoop.GetCurrent(), SystemName))
            {
                return;
            }

            PlayerLoop.Append(typeof(PlayerLoopPhase.Update), new PlayerLoopSystem(typeof(NimboTaskLoop), SystemName, RunLastUpdate));
        }

        /// <summary>Registers <paramref name="item"/> for the last-update timing.</summary>
        public static void Register(INimboTaskLoopItem item)
        {
            ArgumentNullException.ThrowIfNull(item);
            lock (s_AddLock)
            {
                s_Added.Add(item);
            }
        }

        /// <summary>One last-update step: take in new items, then step each; an item that throws is logged and dropped.</summary>
        internal static void RunLastUpdate()
        {
            if (s_Running)
            {
                return;
            }

            s_Running = true;
            try
            {
                TakeInAdded();
                int kept = 0;
                INimboTaskLoopItem?[] items = s_Items;
                int count = s_Count;
                for (int i = 0; i < count; i++)
                {
                    INimboTaskLoopItem item = items[i]!;
                    items[i] = null;
                    bool again;
                    try
                    {
                        again = item.MoveNext();
                    }
                    catch (Exception exception)
                    {
                        EngineLog.Exception("An awaitable's frame step failed:", exception);
                        again = false;
                    }

                    if (again)
                    {
                        items[kept++] = item;
                    }
                }

                s_Count = kept;
            }
            finally
            {
                s_Running = false;
            }
        }

        internal static void ResetForTests()
        {
            lock (s_AddLock)
            {
                s_Added.Clear();
            }

            Array.Clear(s_Items);
            s_Count = 0;
            s_Running = false;
        }

        private static void TakeInAdded()
        {
            lock (s_AddLock)
            {
                int needed = s_Count + s_Added.Count;
                if (needed > s_Items.Length)
                {
                    Array.Resize(ref s_Items, Math.Max(needed, s_Items.Length * 2));
                }

                for (int i = 0; i < s_Added.Count; i++)
                {
                    s_Items[s_Count++] = s_Added[i];
                }

                s_Added.Clear();
            }
        }

        private static bool Contains(PlayerLoopSystem system, string name)
        {
            if (string.Equals(system.Name, name, StringComparison.Ordinal))
            {
                return true;
            }

            if (system.SubSystems == null)
            {
                return false;
            }

            foreach (PlayerLoopSystem child in system.SubSystems)
            {
                if (Contains(child, name))
                {
                    return true;
                }
            }

            return false;
        }
    }
}
