/*
 * Holds the messages for refused bindings; the bone index message is a format string whose {0}
 * takes the rejected index.
 */
namespace FECS.Game
{
    /// <summary>The registration errors of the bind systems.</summary>
    internal static class BindErrors
    {
        internal const string NullTransform = "要绑定的Transform对象为null";
        internal const string NullGpuData = "GPUAnimationData 为 null";
        internal const string InvalidExposeBoneFormat = "无效的暴露骨骼索引: {0}";
        internal const string NoTextureData = "GPUAnimationData 初始化失败，无法获取数据指针";
    }
}
