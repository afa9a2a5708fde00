using System;
using GameFramework.Event;
using NGFHelper;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>
    /// Base of every boot procedure. <see cref="UseNativeDialog"/> tells downloaded code whether the procedure shows
    /// its failures in the boot's own dialog; every boot procedure does. The boot chain itself never reads it.
    /// </summary>
    public abstract class ProcedureBase : GameFramework.Procedure.ProcedureBase
    {
        /// <summary>Whether the procedure's failures are shown in the boot's own dialog.</summary>
        public abstract bool UseNativeDialog { get; }

        /// <summary>
        /// Drops the two handlers a procedure subscribed on entering. At shutdown the event component may be gone
        /// already, and then there is nothing to drop.
        /// </summary>
        private protected static void UnsubscribeEvents(int firstId, EventHandler<GameEventArgs> first, int secondId, EventHandler<GameEventArgs> second)
        {
            EventComponent? events = GF.Event;
            if (events == null) return;
            events.Unsubscribe(firstId, first);
            events.Unsubscribe(secondId, second);
        }
    }
}
