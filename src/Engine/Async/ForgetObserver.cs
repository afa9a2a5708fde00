using System;
using System.Threading.Tasks.Sources;

namespace Nimbo.Engine.Async
{
    /// <summary>
    /// Reads the outcome of a task nobody awaits, once it completes, so that its pooled source goes back to its pool
    /// and a failure is logged rather than lost. Pooled itself: forgetting allocates nothing in steady state.
    /// </summary>
    internal sealed class ForgetObserver : INimboTaskPoolNode<ForgetObserver>
    {
        private static readonly Action<object?> s_Observe = static state => ((ForgetObserver)state!).Observe();
        private static NimboTaskPool<ForgetObserver> s_Pool;

        private INimboTaskSource? m_Source;
        private short m_Token;
        private ForgetObserver? m_NextNode;

        public ref ForgetObserver? NextNode => ref m_NextNode;

        public static void Watch(INimboTaskSource source, short token)
        {
            if (source.GetStatus(token) != ValueTaskSourceStatus.Pending)
            {
                Read(source, token);
                return;
            }

            ForgetObserver observer = s_Pool.TryPop(out ForgetObserver? pooled) ? pooled! : new ForgetObserver();
            observer.m_Source = source;
            observer.m_Token = token;
            source.OnCompleted(s_Observe, observer, token, ValueTaskSourceOnCompletedFlags.None);
        }

        private static void Read(INimboTaskSource source, short token)
        {
            try
            {
                source.GetResultSuppressingCancellation(token);
            }
            catch (Exception exception)
            {
                EngineLog.Exception("An awaitable that nobody awaited failed:", exception);
            }
        }

        private void Observe()
        {
            INimboTaskSource source = m_Source!;
            short token = m_Token;
            m_Source = null;
            s_Pool.TryPush(this);
            Read(source, token);
        }
    }
}
