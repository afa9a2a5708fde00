namespace Tempo
{
    public sealed partial class Kcp
    {
        /// <summary>A message put back together from pending segments; incomplete when some of it was acknowledged.</summary>
        public readonly struct ReassembledMessage
        {
            public ReassembledMessage(uint startSn, uint endSn, byte[] data, bool isComplete)
            {
                StartSn = startSn;
                EndSn = endSn;
                Data = data;
                IsComplete = isComplete;
            }

            /// <summary>Sequence number of the first segment (the split header for a split message).</summary>
            public uint StartSn { get; }

            /// <summary>Sequence number of the last segment.</summary>
            public uint EndSn { get; }

            public byte[] Data { get; }

            public bool IsComplete { get; }
        }
    }
}
