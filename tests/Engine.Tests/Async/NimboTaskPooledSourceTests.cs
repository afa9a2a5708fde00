/*
 * Takes three kinds of pooled source through the same life: pending, completed, read and handed
 * out again. Start returns a pending task together with the action that completes it, and SourceOf
 * exposes the object behind the task, so that comparing references shows whether a pool reused it.
 * Pools outlive a single test and belong to a result type, which is why the tests use their own
 * Value. The polled kind needs the runner started in the constructor, and it counts its return
 * action in m_Returns.
 */
using System;
using System.Threading.Tasks.Sources;
using Nimbo.Engine.Async;

namespace Nimbo.Engine.Tests.Async
{
    /// <summary>
    /// Every pooled source ends its use when its outcome is read, whatever the outcome and however it is read, and
    /// only then: a read that comes too early or too late throws and gives nothing back to the pool.
    /// </summary>
    public sealed class NimboTaskPooledSourceTests : EngineTest
    {
        public enum Kind
        {
            /// <summary>
            /// Completed by a direct call on the source.
            /// </summary>
            CompletionSource,
            /// <summary>
            /// Completed by its delegate during the next runner step.
            /// </summary>
            PolledSource,
            /// <summary>
            /// Completed when the inner source that the method awaits is completed.
            /// </summary>
            AsyncMethod,
        }

        public enum Outcome
        {
            Result,
            /// <summary>
            /// Uses InvalidOperationException, the same type that an early or late read throws, so
            /// the tests compare messages to tell them apart.
            /// </summary>
            Failure,
            Cancellation,
        }

        // A result type of these tests alone, so that no other test takes from or gives to the pools they watch.
        public readonly record struct Value(int N);

        private readonly HeadlessRunner m_Runner = new HeadlessRunner();
        /// <summary>
        /// Raised only by the polled kind, so it stays 0 for the others. The test framework builds
        /// a new instance for each case, so every case starts from 0.
        /// </summary>
        private int m_Returns;

        public NimboTaskPooledSourceTests()
        {
            m_Runner.Start();
        }

        /// <summary>
        /// The inner task is still pending when this is called, so the method suspends and its
        /// returned task is backed by a pooled source of its own.
        /// </summary>
        private static async NimboTask<Value> Relay(NimboTask<Value> inner) => await inner;

        private static void Finish(NimboTaskCompletionSource<Value> source, Outcome outcome)
        {
            bool first = outcome switch
            {
                Outcome.Result => source.TrySetResult(new Value(7)),
                Outcome.Failure => source.TrySetException(new InvalidOperationException("failed on purpose")),
                _ => source.TrySetCanceled(),
            };
            // A Try method returns true only for the completion that takes effect, so a source
            // that came out of the pool already completed would fail here.
            Assert.True(first);
        }

        /// <summary>A pending task of <paramref name="kind"/>, and what completes it with <paramref name="outcome"/>.</summary>
        private NimboTask<Value> Start(Kind kind, Outcome outcome, out Action complete)
        {
            switch (kind)
            {
                case Kind.CompletionSource:
                {
                    NimboTaskCompletionSource<Value> source = NimboTaskCompletionSource<Value>.Create();
                    complete = () => Finish(source, outcome);
                    return source.Task;
                }

                case Kind.PolledSource:
                    // One frame is enough, because the delegate completes or throws on its first
                    // call.
                    complete = () => m_Runner.Step();
                    return NimboTaskPolledSource<Value>.Create((ref NimboTaskCompletionSourceCore<Value> core) =>
                    {
                        switch (outcome)
                        {
                            case Outcome.Result:
                                core.TrySetResult(new Value(7));
                                break;
                            case Outcome.Failure:
                                throw new InvalidOperationException("failed on purpose");
                            default:
                                core.TrySetCanceled();
                                break;
                        }

                        // Reached only after a result or a cancellation was set; returning false
                        // with the core untouched would fail the task instead.
                        return false;
                    }, () => m_Returns++);

                default:
                {
                    NimboTaskCompletionSource<Value> inner = NimboTaskCompletionSource<Value>.Create();
                    // Completing the inner source on the main thread resumes Relay inline, so the
                    // outer task has its outcome by the time this action returns. A failure or
                    // cancellation passes through the await.
                    complete = () => Finish(inner, outcome);
                    return Relay(inner.Task);
                }
            }
        }

        private static Value Read(NimboTask<Value> task) => task.GetAwaiter().GetResult();

        /// <summary>
        /// Dropping the result type keeps the same source object, which makes it comparable across
        /// tasks.
        /// </summary>
        private static INimboTaskSource SourceOf(NimboTask<Value> task) => task.AsNimboTask().Source!;

        [Theory]
        [InlineData(Kind.CompletionSource, Outcome.Result, false)]
        [InlineData(Kind.CompletionSource, Outcome.Failure, false)]
        [InlineData(Kind.CompletionSource, Outcome.Cancellation, false)]
        [InlineData(Kind.CompletionSource, Outcome.Result, true)]
        [InlineData(Kind.CompletionSource, Outcome.Failure, true)]
        [InlineData(Kind.CompletionSource, Outcome.Cancellation, true)]
        [InlineData(Kind.PolledSource, Outcome.Result, false)]
        [InlineData(Kind.PolledSource, Outcome.Failure, false)]
        [InlineData(Kind.PolledSource, Outcome.Cancellation, false)]
        [InlineData(Kind.PolledSource, Outcome.Result, true)]
        [InlineData(Kind.PolledSource, Outcome.Failure, true)]
        [InlineData(Kind.PolledSource, Outcome.Cancellation, true)]
        [InlineData(Kind.AsyncMethod, Outcome.Result, false)]
        [InlineData(Kind.AsyncMethod, Outcome.Failure, false)]
        [InlineData(Kind.AsyncMethod, Outcome.Cancellation, false)]
        [InlineData(Kind.AsyncMethod, Outcome.Result, true)]
        [InlineData(Kind.AsyncMethod, Outcome.Failure, true)]
        [InlineData(Kind.AsyncMethod, Outcome.Cancellation, true)]
        public void Reading_the_outcome_ends_the_use_once_and_gives_the_source_back(Kind kind, Outcome outcome, bool suppressingCancellation)
        {
            NimboTask<Value> task = Start(kind, outcome, out Action complete);
            INimboTaskSource source = SourceOf(task);

            // An early read must throw without ending the use; otherwise the status check below
            // would meet a consumed task.
            var early = Assert.Throws<InvalidOperationException>(() => Read(task));
            Assert.Equal("The awaitable has not completed yet.", early.Message);
            Assert.Equal(ValueTaskSourceStatus.Pending, task.Status);

            complete();
            Assert.Equal(outcome switch
            {
                Outcome.Result => ValueTaskSourceStatus.Succeeded,
                Outcome.Failure => ValueTaskSourceStatus.Faulted,
                _ => ValueTaskSourceStatus.Canceled,
            }, task.Status);
            // The source is complete but unread, so it must not have been given back yet.
            Assert.Equal(0, m_Returns);

            if (outcome == Outcome.Failure)
            {
                // Suppression covers cancellation only, so a failure is thrown on both paths.
                Exception failure = suppressingCancellation
                    ? Assert.Throws<InvalidOperationException>(() => task.SuppressCancellationThrow().Read())
                    : Assert.Throws<InvalidOperationException>(() => Read(task));
                Assert.Equal("failed on purpose", failure.Message);
            }
            else if (suppressingCancellation)
            {
                // A cancelled task reports true with default(Value), where N is 0; a successful
                // one reports false with the value 7.
                Assert.Equal(outcome == Outcome.Cancellation ? (true, default(Value)) : (false, new Value(7)), task.SuppressCancellationThrow().Read());
            }
            else if (outcome == Outcome.Cancellation)
            {
                // ThrowsAny also accepts types derived from OperationCanceledException.
                Assert.ThrowsAny<OperationCanceledException>(() => Read(task));
            }
            else
            {
                Assert.Equal(new Value(7), Read(task));
            }

            // The second read must throw and must not give the source back twice, so the return
            // count below is still 1 for the polled kind.
            var late = Assert.Throws<InvalidOperationException>(() => Read(task));
            Assert.StartsWith("The awaitable was already consumed", late.Message);
            Assert.Equal(kind == Kind.PolledSource ? 1 : 0, m_Returns);

            // Getting the same object back shows that the read returned it to its pool, and the
            // pending status shows that nothing of the earlier outcome is left in it.
            NimboTask<Value> next = Start(kind, outcome, out complete);
            Assert.Same(source, SourceOf(next));
            Assert.Equal(ValueTaskSourceStatus.Pending, next.Status);
        }

        [Theory]
        [InlineData(Kind.CompletionSource)]
        [InlineData(Kind.PolledSource)]
        [InlineData(Kind.AsyncMethod)]
        public void A_completed_use_nobody_read_is_not_handed_out_again(Kind kind)
        {
            NimboTask<Value> task = Start(kind, Outcome.Result, out Action complete);
            complete();

            // The first task is completed but unread, so its source is still in use and the new
            // task has to get a different one.
            NimboTask<Value> other = Start(kind, Outcome.Result, out complete);
            Assert.NotSame(SourceOf(task), SourceOf(other));
            // The unread result survives the second start, and reading it leaves the other task
            // pending.
            Assert.Equal(new Value(7), Read(task));
            Assert.Equal(ValueTaskSourceStatus.Pending, other.Status);
        }
    }
}
