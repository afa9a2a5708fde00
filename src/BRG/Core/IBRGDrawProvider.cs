using System;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// A draw source asked by the batch group's single culling callback. Within one callback
    /// <see cref="FillDrawCommands"/> gets the same culling context as the <see cref="GetDrawCommandStats"/> before
    /// it and writes exactly the reported numbers of entries; the spans end where this provider's share ends, so
    /// writing past the announced counts throws instead of overwriting another provider's entries.
    /// </summary>
    public interface IBRGDrawProvider
    {
        /// <summary>Instances held now; below 1 the provider is skipped without being asked for anything else.</summary>
        int InstanceCount { get; }

        /// <summary>Draw ranges, draw commands and visible instances this provider writes for the view.</summary>
        (int drawRangeCount, int drawCommandCount, int visibleInstanceCount) GetDrawCommandStats(CullingContext cullingContext);

        /// <summary>
        /// Writes from the three offsets on and advances each by the entries written. A range names its commands by
        /// absolute index, a command its visible indices by absolute index. <paramref name="visibleInstances"/> is
        /// empty when no provider has visible instances.
        /// </summary>
        void FillDrawCommands(CullingContext cullingContext, Span<DrawRange> drawRanges, Span<DrawCommand> drawCommands, Span<int> visibleInstances,
            ref int drawRangeOffset, ref int drawCommandOffset, ref int visibleInstanceOffset);
    }
}
