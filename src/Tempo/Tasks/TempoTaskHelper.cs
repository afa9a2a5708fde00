using System.Collections.Generic;

namespace Tempo
{
    /// <summary>
    /// Combinators over <see cref="TempoTask"/> and the cancellation test. The combinators never fail: they
    /// complete once enough members finished, successfully or not, and every member's exception goes to
    /// <see cref="TempoTask.ExceptionHandler"/>. They consume their members: each is awaited exactly once by the
    /// combinator, so do not await a member yourself and do not pass one task twice.
    /// </summary>
    public static class TempoTaskHelper
    {
        private sealed class CoroutineBlocker
        {
            private int count;
            private TempoTask? tcs;

            public CoroutineBlocker(int count)
            {
                this.count = count;
            }

            public async TempoTask RunSubCoroutineAsync(TempoTask task)
            {
                try
                {
                    await task;
                }
                finally
                {
                    --count;
                    if (count <= 0 && tcs != null)
                    {
                        TempoTask waiting = tcs;
                        tcs = null;
                        waiting.SetResult();
                    }
                }
            }

            public async TempoTask WaitAsync()
            {
                if (count <= 0)
                {
                    return;
                }

                tcs = TempoTask.Create(true);
                await tcs;
            }
        }

        public static bool IsCancel(this TempoCancellationToken? self) => self != null && self.IsDispose();

        /// <summary>Completes when every member has finished.</summary>
        public static async TempoTask WaitAll(TempoTask[] tasks)
        {
            if (tasks.Length == 0)
            {
                return;
            }

            CoroutineBlocker blocker = new CoroutineBlocker(tasks.Length);
            foreach (TempoTask task in tasks)
            {
                blocker.RunSubCoroutineAsync(task).Coroutine();
            }

            await blocker.WaitAsync();
        }

        /// <summary>Completes when every member has finished.</summary>
        public static async TempoTask WaitAll(List<TempoTask> tasks)
        {
            if (tasks.Count == 0)
            {
                return;
            }

            CoroutineBlocker blocker = new CoroutineBlocker(tasks.Count);
            foreach (TempoTask task in tasks)
            {
                blocker.RunSubCoroutineAsync(task).Coroutine();
            }

            await blocker.WaitAsync();
        }

        /// <summary>Completes when the first member has finished; the others still run to their end.</summary>
        public static async TempoTask WaitAny(TempoTask[] tasks)
        {
            if (tasks.Length == 0)
            {
                return;
            }

            CoroutineBlocker blocker = new CoroutineBlocker(1);
            foreach (TempoTask task in tasks)
            {
                blocker.RunSubCoroutineAsync(task).Coroutine();
            }

            await blocker.WaitAsync();
        }

        /// <summary>Completes when the first member has finished; the others still run to their end.</summary>
        public static async TempoTask WaitAny(List<TempoTask> tasks)
        {
            if (tasks.Count == 0)
            {
                return;
            }

            CoroutineBlocker blocker = new CoroutineBlocker(1);
            foreach (TempoTask task in tasks)
            {
                blocker.RunSubCoroutineAsync(task).Coroutine();
            }

            await blocker.WaitAsync();
        }
    }
}
