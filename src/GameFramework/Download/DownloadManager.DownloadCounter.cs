/*
 * Estimates the current download speed over a sliding window of recent time. RecordDeltaLength
 * adds bytes to the newest node or opens a new one; Update ages the nodes, drops expired ones and
 * recalculates the speed when its countdown runs out. Nodes stand oldest first, so expiry needs to
 * look only at the head of the list. They come from the ReferencePool and go back to it when they
 * expire or the meter resets.
 */
namespace GameFramework.Download
{
    internal sealed partial class DownloadManager
    {
        /// <summary>
        /// The speed meter: byte counts in buckets of one update interval, kept for the record interval; the speed is
        /// their sum over the time measured (at most the record interval), recomputed once per update interval.
        /// </summary>
        internal sealed class DownloadCounter
        {
            private readonly GameFrameworkLinkedList<DownloadCounterNode> m_DownloadCounterNodes;
            private float m_UpdateInterval;
            private float m_RecordInterval;
            private float m_CurrentSpeed;
            /// <summary>
            /// The time the measurement covers, capped at the record interval; it is the divisor of
            /// the speed.
            /// </summary>
            private float m_Accumulator;
            /// <summary>
            /// Countdown to the next recalculation; Reset leaves it at 0, so the first Update with
            /// a live node recalculates at once.
            /// </summary>
            private float m_TimeLeft;

            public DownloadCounter(float updateInterval, float recordInterval)
            {
                if (updateInterval <= 0f)
                {
                    ThrowHelper.Throw(ThrowHelper.UpdateIntervalInvalid);
                }

                if (recordInterval <= 0f)
                {
                    ThrowHelper.Throw(ThrowHelper.RecordIntervalInvalid);
                }

                m_DownloadCounterNodes = new GameFrameworkLinkedList<DownloadCounterNode>();
                m_UpdateInterval = updateInterval;
                m_RecordInterval = recordInterval;
                Reset();
            }

            public float UpdateInterval
            {
                get => m_UpdateInterval;
                set
                {
                    if (value <= 0f)
                    {
                        ThrowHelper.Throw(ThrowHelper.UpdateIntervalInvalid);
                    }

                    // A new interval discards the measurement, because buckets built with the old
                    // one would not fit the new limits.
                    m_UpdateInterval = value;
                    Reset();
                }
            }

            public float RecordInterval
            {
                get => m_RecordInterval;
                set
                {
                    if (value <= 0f)
                    {
                        ThrowHelper.Throw(ThrowHelper.RecordIntervalInvalid);
                    }

                    m_RecordInterval = value;
                    Reset();
                }
            }

            public float CurrentSpeed => m_CurrentSpeed;

            public void Shutdown()
            {
            }

            public void Update(float elapseSeconds, float realElapseSeconds)
            {
                // Without buckets no time is counted, so a pause before the first bytes does not
                // lower the speed.
                if (m_DownloadCounterNodes.Count <= 0)
                {
                    return;
                }

                m_Accumulator += realElapseSeconds;
                if (m_Accumulator > m_RecordInterval)
                {
                    m_Accumulator = m_RecordInterval;
                }

                m_TimeLeft -= realElapseSeconds;
                foreach (DownloadCounterNode downloadCounterNode in m_DownloadCounterNodes)
                {
                    downloadCounterNode.Update(elapseSeconds, realElapseSeconds);
                }

                while (m_DownloadCounterNodes.Count > 0)
                {
                    DownloadCounterNode downloadCounterNode = m_DownloadCounterNodes.First!.Value;
                    if (downloadCounterNode.ElapseSeconds < m_RecordInterval)
                    {
                        break;
                    }

                    ReferencePool.Release(downloadCounterNode);
                    m_DownloadCounterNodes.RemoveFirst();
                }

                // When the last bucket expires, the speed drops to 0 here instead of staying at
                // its last value until the countdown ends.
                if (m_DownloadCounterNodes.Count <= 0)
                {
                    Reset();
                    return;
                }

                if (m_TimeLeft > 0f)
                {
                    return;
                }

                long totalDeltaLength = 0L;
                foreach (DownloadCounterNode downloadCounterNode in m_DownloadCounterNodes)
                {
                    totalDeltaLength += downloadCounterNode.DeltaLength;
                }

                // Buckets of 3000 and 1000 bytes over 2 seconds give 2000 bytes per second. The
                // check avoids dividing by zero when no time has passed since a reset.
                m_CurrentSpeed = m_Accumulator > 0f ? totalDeltaLength / m_Accumulator : 0f;
                // Adding instead of assigning carries the overshoot on: with an interval of 1
                // second, -0.2 becomes 0.8, so the average rhythm holds.
                m_TimeLeft += m_UpdateInterval;
            }

            public void RecordDeltaLength(int deltaLength)
            {
                // An empty report must not open a bucket, since that would start the clock with no
                // bytes.
                if (deltaLength <= 0)
                {
                    return;
                }

                if (m_DownloadCounterNodes.Count > 0)
                {
                    DownloadCounterNode last = m_DownloadCounterNodes.Last!.Value;
                    // With an interval of 1 second, a bucket opened 0.4 seconds ago takes the
                    // bytes, while one aged 1.0 is full and a new one follows.
                    if (last.ElapseSeconds < m_UpdateInterval)
                    {
                        last.AddDeltaLength(deltaLength);
                        return;
                    }
                }

                m_DownloadCounterNodes.AddLast(DownloadCounterNode.Create(deltaLength));
            }

            private void Reset()
            {
                // Nodes are released before the list is cleared, as afterwards nothing here would
                // refer to them.
                foreach (DownloadCounterNode downloadCounterNode in m_DownloadCounterNodes)
                {
                    ReferencePool.Release(downloadCounterNode);
                }

                m_DownloadCounterNodes.Clear();
                m_CurrentSpeed = 0f;
                m_Accumulator = 0f;
                m_TimeLeft = 0f;
            }
        }

        /// <summary>The bytes of one bucket of the speed meter and how long ago it opened. Pooled.</summary>
        internal sealed class DownloadCounterNode : IReference
        {
            private long m_DeltaLength;
            private float m_ElapseSeconds;

            public long DeltaLength => m_DeltaLength;

            public float ElapseSeconds => m_ElapseSeconds;

            public static DownloadCounterNode Create(long deltaLength)
            {
                DownloadCounterNode downloadCounterNode = ReferencePool.Acquire<DownloadCounterNode>();
                downloadCounterNode.m_DeltaLength = deltaLength;
                return downloadCounterNode;
            }

            public void AddDeltaLength(long deltaLength) => m_DeltaLength += deltaLength;

            /// <summary>
            /// Only unscaled time counts, so the game's time scale does not change the speed.
            /// </summary>
            public void Update(float elapseSeconds, float realElapseSeconds) => m_ElapseSeconds += realElapseSeconds;

            /// <summary>
            /// The age has to return to 0 here, because Create sets only the byte count.
            /// </summary>
            public void Clear()
            {
                m_DeltaLength = 0L;
                m_ElapseSeconds = 0f;
            }
        }
    }
}
