using System;
using System.Collections.Generic;

namespace Tempo
{
    /// <summary>
    /// A one-shot cancellation signal for the main loop: register callbacks with <see cref="Add"/>, test with
    /// <see cref="TempoTaskHelper.IsCancel"/>, and <see cref="Cancel"/> runs every registered callback once.
    /// Callbacks form a set (no order). A callback that throws during <see cref="Cancel"/> ends the run: its
    /// exception goes to <see cref="TempoTask.ExceptionHandler"/> and the callbacks not yet run are dropped.
    /// Not synchronised.
    /// </summary>
    public class TempoCancellationToken
    {
        // Null exactly when cancelled.
        private HashSet<Action>? actions = new HashSet<Action>();

        /// <summary>Registers a callback; on a cancelled token this fails with <see cref="InvalidOperationException"/>, since the callback could never run.</summary>
        public void Add(Action callback)
        {
            HashSet<Action>? set = actions;
            if (set == null)
            {
                ThrowHelper.ThrowTokenAlreadyCancelled();
            }

            set.Add(callback);
        }

        public void Remove(Action callback)
        {
            actions?.Remove(callback);
        }

        /// <summary>Whether the token has been cancelled.</summary>
        public bool IsDispose() => actions == null;

        public void Cancel()
        {
            HashSet<Action>? runList = actions;
            if (runList == null)
            {
                return;
            }

            // Cancelled before any callback runs: callbacks see it cancelled and their Remove calls do nothing.
            actions = null;
            try
            {
                foreach (Action action in runList)
                {
                    action.Invoke();
                }
            }
            catch (Exception e)
            {
                TempoTask.ReportException(e);
            }
        }
    }
}
