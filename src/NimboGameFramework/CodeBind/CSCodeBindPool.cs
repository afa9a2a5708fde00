using System;
using System.Collections.Generic;

namespace CodeBind
{
    /// <summary>Idle binding objects per exact type, reused first in, first out. Main thread only.</summary>
    public static class CSCodeBindPool
    {
        public const int MaxCount = 100;

        private static readonly Dictionary<Type, Queue<ICSCodeBind>> m_Pool = new Dictionary<Type, Queue<ICSCodeBind>>();

        /// <summary>The oldest idle <typeparamref name="T"/>, else a new one; bound to <paramref name="mono"/> before it is returned.</summary>
        public static T Fetch<T>(CSCodeBindMono? mono) where T : class, ICSCodeBind, new()
        {
            T codeBind = m_Pool.TryGetValue(typeof(T), out Queue<ICSCodeBind>? queue) && queue.Count > 0 ? (T)queue.Dequeue() : new T();
            codeBind.InitBind(mono);
            return codeBind;
        }

        /// <summary>Unbinds <paramref name="codeBind"/> and keeps it under its exact type while that queue holds 100 or fewer.</summary>
        public static void Recycle(ICSCodeBind codeBind)
        {
            ArgumentNullException.ThrowIfNull(codeBind);
            codeBind.ClearBind();
            Type type = codeBind.GetType();
            if (!m_Pool.TryGetValue(type, out Queue<ICSCodeBind>? queue))
            {
                queue = new Queue<ICSCodeBind>();
                m_Pool.Add(type, queue);
            }
            // The check comes before the add, so a queue ends at 101 objects.
            if (queue.Count <= MaxCount) queue.Enqueue(codeBind);
        }

        internal static void ResetForTests() => m_Pool.Clear();
    }
}
