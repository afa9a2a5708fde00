namespace Nimbo.Engine.Rendering
{
    /// <summary>The camera's own targets a pass can name besides temporary targets.</summary>
    public enum BuiltinRenderTextureType
    {
        /// <summary>A temporary target, by property id.</summary>
        PropertyName = 0,

        /// <summary>The camera's colour target.</summary>
        CameraTarget = 1,

        /// <summary>The camera's depth texture.</summary>
        Depth = 2,
    }

    /// <summary>A render target: a temporary target by property id, or one of the camera's own.</summary>
    public readonly record struct RenderTargetIdentifier(BuiltinRenderTextureType Type, int NameID)
    {
        public static RenderTargetIdentifier CameraTarget => new RenderTargetIdentifier(BuiltinRenderTextureType.CameraTarget, -1);

        public static RenderTargetIdentifier CameraDepth => new RenderTargetIdentifier(BuiltinRenderTextureType.Depth, -1);

        public static implicit operator RenderTargetIdentifier(int nameID) => new RenderTargetIdentifier(BuiltinRenderTextureType.PropertyName, nameID);
    }
}
