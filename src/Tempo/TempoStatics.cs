using System;
using System.Collections.Generic;

[assembly: System.Reflection.AssemblyMetadata("Nimbo.ResetForTests", "Tempo.TempoStatics")]

namespace Tempo
{
    /// <summary>
    /// The one reset of the runtime's process-wide state, for tests. Generic statics (one task pool,
    /// wrapper pool or singleton slot per type argument) enlist their own clear step on first use.
    /// </summary>
    internal static class TempoStatics
    {
        private static readonly object s_Lock = new object();
        private static readonly List<Action> s_Resets = new List<Action>();

        internal static void Enlist(Action reset)
        {
            lock (s_Lock) s_Resets.Add(reset);
        }

        /// <summary>Detaches the world, empties every singleton slot and pool, and forgets the exception handler, the send hooks and callbacks; the id generator, metrics and keystream seed start over.</summary>
        internal static void ResetForTests()
        {
            Action[] resets;
            lock (s_Lock) resets = s_Resets.ToArray();
            foreach (Action reset in resets) reset();
            World.ResetForTests();
            TempoTask.ResetForTests();
            NetServices.ResetForTests();
            NetworkMetrics.ResetForTests();
            QueueMemoryBufferPool.ResetForTests();
            ChannelSendHooks.ResetForTests();
            Encrypt.ResetForTests();
            AChannel.OnSendCallback = null;
            AChannel.OnSendBatchCallback = null;
            AChannel.OnReadCallback = null;
        }
    }
}
