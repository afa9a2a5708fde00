/*
 * Replays one view's culling output as instanced draws. The shorter Draw picks the pass tag from
 * the view type and calls the longer one, which drops ranges the view or the filter excludes, then
 * looks up each command's batch, mesh and material in the host. A command that cannot be resolved
 * or has no matching pass is skipped without an error. DrawInstanced runs only between BeginView
 * and EndView, and nothing is kept here between calls.
 */
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>Turns one view's culling output into instanced draws on the backend.</summary>
    internal static unsafe class BatchDrawExecutor
    {
        internal const string ShadowCasterTag = "ShadowCaster";

        internal static void Draw(BatchGroupHost host, CullingContext context, DrawCommandsOutput* output, IGraphicsBackend backend, in Matrix4x4 glViewProjection)
        {
            string tag = context.viewType == CullingViewType.Light ? ShadowCasterTag : Shader.ForwardTag;
            Draw(host, context, output, backend, glViewProjection, tag, FilteringSettings.Everything(RenderQueueRange.all), default);
        }

        /// <summary>The view's commands drawn with each material's pass tagged <paramref name="tag"/>, filtered and under <paramref name="stencil"/>.</summary>
        internal static void Draw(BatchGroupHost host, CullingContext context, DrawCommandsOutput* output, IGraphicsBackend backend, in Matrix4x4 glViewProjection,
            string tag, in FilteringSettings filter, in StencilState stencil)
        {
            if (output->drawCommandCount <= 0 || output->drawRangeCount <= 0 || output->drawRanges == null || output->drawCommands == null) return;
            // A null instance list counts as length zero, so the bounds check in the command loop
            // drops the commands before the backend could read through the pointer.
            int visibleCount = output->visibleInstances == null ? 0 : output->visibleInstanceCount;
            // The view opens with its first draw: a replay that matches nothing costs the backend nothing.
            bool begun = false;
            try
            {
                bool light = context.viewType == CullingViewType.Light;
                for (int r = 0; r < output->drawRangeCount; r++)
                {
                    DrawRange range = output->drawRanges[r];
                    ShadowCastingMode mode = range.filterSettings.shadowCastingMode;
                    if (light ? mode == ShadowCastingMode.Off : mode == ShadowCastingMode.ShadowsOnly) continue;
                    // A layer of 32 or more has no bit in the mask, and C# takes shift counts
                    // modulo 32, so 33 would test bit 1. Such ranges pass both layer tests.
                    if (range.filterSettings.layer < 32 && (context.cullingLayerMask & (1u << range.filterSettings.layer)) == 0) continue;
                    if (range.filterSettings.layer < 32 && (filter.layerMask & (1u << range.filterSettings.layer)) == 0) continue;
                    // A range mask of 0 passes whatever the filter; otherwise one shared bit is
                    // enough.
                    if ((filter.renderingLayerMask & range.filterSettings.renderingLayerMask) == 0 && range.filterSettings.renderingLayerMask != 0) continue;
                    // Summed as long so it cannot wrap, then cut to the command count: begin 8 and
                    // count 5 of 10 commands draws 8 and 9.
                    long end = (long)range.drawCommandsBegin + range.drawCommandsCount;
                    if (end > output->drawCommandCount) end = output->drawCommandCount;
                    for (long c = range.drawCommandsBegin; c < end; c++)
                    {
                        DrawCommand command = output->drawCommands[c];
                        // A command reaching past the visible list is dropped whole, not
                        // shortened: offset 90 with count 20 needs 110 entries, so a list of 100
                        // rejects it.
                        if (command.visibleCount == 0 || (long)command.visibleOffset + command.visibleCount > visibleCount) continue;
                        BatchGroupHost.BatchRecord? batch = host.GetBatch(command.batchID);
                        Mesh? mesh = host.GetRegisteredMesh(command.meshID);
                        Material? material = host.GetRegisteredMaterial(command.materialID);
                        if (batch == null || mesh == null || material == null || batch.Buffer.IsDisposed) continue;
                        if (!filter.renderQueueRange.Contains(material.RenderQueue)) continue;
                        int pass = material.FindPass(tag);
                        if (pass < 0) continue;
                        var draw = new InstancedDraw
                        {
                            Mesh = mesh,
                            SubMesh = command.submeshIndex,
                            Material = material,
                            Pass = pass,
                            Buffer = batch.Buffer,
                            WindowOffset = batch.BufferOffset,
                            Metadata = batch.Metadata,
                            BatchID = command.batchID,
                            VisibleOffset = command.visibleOffset,
                            VisibleCount = command.visibleCount,
                            FlipWinding = (command.flags & DrawCommandFlags.FlipWinding) != 0,
                            Overrides = batch.Overrides,
                            Stencil = stencil,
                        };
                        if (!begun)
                        {
                            backend.BeginView(context, glViewProjection, output->visibleInstances, visibleCount);
                            begun = true;
                        }
                        backend.DrawInstanced(draw);
                        RenderCounters.CountDraw(command.visibleCount);
                    }
                }
            }
            finally
            {
                // Runs even when a draw throws, but not when BeginView itself throws, as begun is
                // set only after it returns.
                if (begun) backend.EndView();
            }
        }
    }
}
