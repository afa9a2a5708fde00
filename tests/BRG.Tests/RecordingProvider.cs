/*
 * Stands in for a real draw provider so that tests can check how a caller sizes the shared buffers
 * and passes offsets along. The caller asks for the counts first and then has the buffers filled
 * from the running offsets; both calls leave a trace in the public properties. Tag marks the
 * written entries, so a test can tell which provider wrote them.
 */
using System;
using System.Collections.Generic;
using Nimbo.Engine.Rendering;

namespace BRG.Tests
{
    /// <summary>A draw provider that reports fixed stats, records the offsets it was filled from and writes marked entries.</summary>
    public sealed class RecordingProvider : IBRGDrawProvider
    {
        public RecordingProvider(int instances, int ranges, int commands, int visible, int tag = 1)
        {
            InstanceCount = instances;
            Stats = (ranges, commands, visible);
            Tag = tag;
        }

        public int InstanceCount { get; set; }

        public (int drawRangeCount, int drawCommandCount, int visibleInstanceCount) Stats { get; set; }

        public int Tag { get; }

        /// <summary>Extra commands written past the announced count (a faulty provider).</summary>
        public int Overrun { get; set; }

        public int StatsCalls { get; private set; }

        public List<(int Range, int Command, int Visible)> Fills { get; } = new List<(int, int, int)>();

        /// <summary>
        /// Both methods append here, so one stats call followed by one fill leaves two entries.
        /// </summary>
        public List<CullingContext> Contexts { get; } = new List<CullingContext>();

        public (int drawRangeCount, int drawCommandCount, int visibleInstanceCount) GetDrawCommandStats(CullingContext cullingContext)
        {
            StatsCalls++;
            Contexts.Add(cullingContext);
            return Stats;
        }

        public void FillDrawCommands(CullingContext cullingContext, Span<DrawRange> drawRanges, Span<DrawCommand> drawCommands, Span<int> visibleInstances,
            ref int drawRangeOffset, ref int drawCommandOffset, ref int visibleInstanceOffset)
        {
            // Noted before the offsets advance, so this is where the provider was told to start.
            Fills.Add((drawRangeOffset, drawCommandOffset, visibleInstanceOffset));
            Contexts.Add(cullingContext);
            (int r, int c, int v) = Stats;
            // Each range spans the whole block of c commands rather than a share of it.
            for (int i = 0; i < r; i++) drawRanges[drawRangeOffset + i] = new DrawRange { drawCommandsBegin = (uint)drawCommandOffset, drawCommandsCount = (uint)c };
            for (int i = 0; i < c + Overrun; i++) drawCommands[drawCommandOffset + i] = new DrawCommand { batchID = (uint)Tag, visibleOffset = (uint)visibleInstanceOffset, visibleCount = (uint)v };
            // With tag 2 and three visible instances this writes 2000, 2001 and 2002.
            for (int i = 0; i < v; i++) visibleInstances[visibleInstanceOffset + i] = Tag * 1000 + i;
            drawRangeOffset += r;
            // Advances by the announced count without Overrun, so the next fill starts on top of
            // the extra commands.
            drawCommandOffset += c;
            visibleInstanceOffset += v;
        }
    }
}
