namespace Nimbo.Engine.Rendering
{
    /// <summary>What a recorded render operation was.</summary>
    public enum RenderRecordKind
    {
        DrawRenderers,
        DrawProcedural,
        Dispatch,
        SetGlobalTexture,
        GetTemporaryRT,
        ReleaseTemporaryRT,
        SetRenderTarget,
    }

    /// <summary>
    /// One operation of a camera frame as the passes issued it, kept on both backends so that headless runs can
    /// check what a frame did: renderer draws by tag and stencil, procedural draws by pass, kernel dispatches with
    /// their group counts, global textures and temporary targets.
    /// </summary>
    public readonly record struct RenderRecord(
        RenderRecordKind Kind,
        string Name,
        int NameID,
        int Pass,
        int X,
        int Y,
        int Z,
        StencilState Stencil,
        RenderTextureDescriptor Descriptor);
}
