using System;
using System.Buffers;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// A cancel signal owned by the caller of a wait: the waits of <see cref="TimerComponent"/>,
    /// <see cref="ITimer"/> and the loop tasks of <see cref="TimingWheelComponent"/> attach their cancel hook to it
    /// while they last and detach it when they end; <see cref="Invoke"/> runs every hook attached at that moment.
    /// One signal may serve many waits. Safe from any thread; hooks run on the raising thread.
    /// </summary>
    public sealed class CancelAction
    {
        private readonly object m_Lock = new object();
        private Action[] m_Hooks = Array.Empty<Action>();
        private int m_Count;

        /// <summary>Hooks attached now.</summary>
        public int Count
        {
            get
            {
                lock (m_Lock)
                {
                    return m_Count;
                }
            }
        }

        /// <summary>Attaches <paramref name="hook"/>; the same hook may be attached more than once and then runs that often.</summary>
        public void Attach(Action hook)
        {
            ArgumentNullException.ThrowIfNull(hook);
            lock (m_Lock)
            {
                if (m_Count == m_Hooks.Length)
                {
                    Array.Resize(ref m_Hooks, Math.Max(4, m_Count * 2));
                }

                m_Hooks[m_Count++] = hook;
            }
        }

        /// <summary>Detaches the last attachment of <paramref name="hook"/>; false when it is not attached.</summary>
        public bool Detach(Action? hook)
        {
            if (hook == null)
            {
                return false;
            }

            lock (m_Lock)
            {
                for (int i = m_Count - 1; i >= 0; i--)
                {
                    if (!ReferenceEquals(m_Hooks[i], hook) && !m_Hooks[i].Equals(hook))
                    {
                        continue;
                    }

                    Array.Copy(m_Hooks, i + 1, m_Hooks, i, m_Count - i - 1);
                    m_Hooks[--m_Count] = null!;
                    return true;
                }

                return false;
            }
        }

        /// <summary>
        /// Raises the signal: runs, in attachment order, every hook attached when the call began (hooks that detach
        /// themselves or others while running do not disturb the round). An exception of a hook propagates after
        /// the remaining hooks have run.
        /// </summary>
        public void Invoke()
        {
            Action[] snapshot;
            int count;
            lock (m_Lock)
            {
                count = m_Count;
                if (count == 0)
                {
                    return;
                }

                snapshot = ArrayPool<Action>.Shared.Rent(count);
                Array.Copy(m_Hooks, snapshot, count);
            }

            Exception? first = null;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    try
                    {
                        snapshot[i]();
                    }
                    catch (Exception exception)
                    {
                        first ??= exception;
                    }
                }
            }
            finally
            {
                Array.Clear(snapshot, 0, count);
                ArrayPool<Action>.Shared.Return(snapshot);
            }

            if (first != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
            }
        }
    }
}
