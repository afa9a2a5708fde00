using System;
using System.Collections.Generic;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        private readonly Queue<Action> m_DeferredResourceIO = new Queue<Action>();

        /// <summary>
        /// Runs an operation that writes under the read-write root now, or, while a retiring owner of the same root
        /// still has writes open (a restart in the same process), in the first frame update after it let go. Deferred
        /// operations run in the order they were asked for.
        /// </summary>
        internal void StartResourceIO(Action start)
        {
            ArgumentNullException.ThrowIfNull(start);
            if (m_DeferredResourceIO.Count == 0 && ResourceDownloadIOOwner.CanStartSession(m_ReadWritePath))
            {
                start();
                return;
            }

            m_DeferredResourceIO.Enqueue(start);
        }

        internal int DeferredResourceIOCount => m_DeferredResourceIO.Count;

        private void RunDeferredResourceIO()
        {
            while (m_DeferredResourceIO.Count > 0 && ResourceDownloadIOOwner.CanStartSession(m_ReadWritePath))
            {
                m_DeferredResourceIO.Dequeue()();
            }
        }
    }
}
