/*
 * Reports progress from a helper to its agent as an increment, not a running total: two events of
 * 100 and 50 raise the agent's counted length by 150, and each sets its time-out wait back to
 * zero.
 */
namespace GameFramework.Download
{
    /// <summary>An agent helper received <c>DeltaLength</c> more bytes of the current request; pooled.</summary>
    public sealed class DownloadAgentHelperUpdateLengthEventArgs : GameFrameworkEventArgs
    {
        public DownloadAgentHelperUpdateLengthEventArgs()
        {
            Clear();
        }

        public int DeltaLength { get; private set; }

        public static DownloadAgentHelperUpdateLengthEventArgs Create(int deltaLength)
        {
            DownloadAgentHelperUpdateLengthEventArgs e = ReferencePool.Acquire<DownloadAgentHelperUpdateLengthEventArgs>();
            e.DeltaLength = deltaLength;
            return e;
        }

        public override void Clear()
        {
            DeltaLength = 0;
        }
    }
}
