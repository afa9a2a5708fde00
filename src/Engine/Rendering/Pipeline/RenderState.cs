using System;

namespace Nimbo.Engine.Rendering
{
    /// <summary>How a stencil test compares the reference with the stored value.</summary>
    public enum CompareFunction
    {
        Never = 1,
        Less = 2,
        Equal = 3,
        LessEqual = 4,
        Greater = 5,
        NotEqual = 6,
        GreaterEqual = 7,
        Always = 8,
    }

    /// <summary>What a stencil step does to the stored value.</summary>
    public enum StencilOp
    {
        Keep = 0,
        Zero = 1,
        Replace = 2,
    }

    /// <summary>
    /// A stencil state as data: reference, read and write masks, comparison and the three operations. Our GL layer
    /// has no stencil buffer, so the draw executor honours the two forms renderer features use through a mask target:
    /// "always, replace" writes the reference bits, "not-equal with write mask 0" discards where they are set.
    /// </summary>
    public readonly record struct StencilState(
        bool Enabled,
        byte Reference,
        byte ReadMask,
        byte WriteMask,
        CompareFunction Compare,
        StencilOp Pass,
        StencilOp Fail,
        StencilOp ZFail)
    {
        /// <summary>True for the form that writes bits: comparison always, pass replaces, a non-zero write mask.</summary>
        public bool WritesMask => Enabled && Compare == CompareFunction.Always && Pass == StencilOp.Replace && WriteMask != 0;

        /// <summary>True for the form that only tests: a write mask of 0 and a comparison other than always.</summary>
        public bool TestsMask => Enabled && WriteMask == 0 && Compare != CompareFunction.Always;
    }

    /// <summary>Render state a draw overrides; only the stencil is supported.</summary>
    public struct RenderStateBlock
    {
        /// <summary>The stencil override; a disabled state leaves the draw as it is.</summary>
        public StencilState stencilState;

        /// <summary>The stencil reference (kept beside the state as the draw APIs of render pipelines usually do).</summary>
        public int stencilReference;
    }

    /// <summary>A range of render queue values (opaque 0–2500, transparent 2501–5000).</summary>
    public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
    {
        public static RenderQueueRange opaque => new RenderQueueRange(0, 2500);

        public static RenderQueueRange transparent => new RenderQueueRange(2501, 5000);

        public static RenderQueueRange all => new RenderQueueRange(0, 5000);

        public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
    }

    /// <summary>Which renderers a draw takes: a render-queue range, layers and rendering layers.</summary>
    public readonly record struct FilteringSettings(RenderQueueRange renderQueueRange, uint layerMask, uint renderingLayerMask)
    {
        /// <summary>Every layer and rendering layer of <paramref name="range"/>.</summary>
        public static FilteringSettings Everything(RenderQueueRange range) => new FilteringSettings(range, uint.MaxValue, uint.MaxValue);
    }

    /// <summary>Order of a renderer draw; our draws keep the view's command order for every value.</summary>
    [Flags]
    public enum SortingCriteria
    {
        None = 0,
        CommonOpaque = 59,
        CommonTransparent = 23,
    }
}
