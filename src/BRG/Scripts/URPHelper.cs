using System;
using System.Collections.Generic;
using System.Reflection;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace UFramework.Runtime
{
    /// <summary>
    /// Finds the render pipeline asset in force and its renderer features, so that game logic can reach a feature
    /// (the outline passes, say) by type or by name. The feature list is read once per asset by reflection from the
    /// renderer's non-public field and cached; it is the renderer's own list, so later changes made in it show.
    /// </summary>
    public static class URPHelper
    {
        private const string FeaturesFieldName = "m_RendererFeatures";

        private static RenderPipelineAsset? _renderPipelineAsset;
        private static List<RendererFeature>? _rendererFeatures;

        /// <summary>The pipeline in force: our asset, or anything else a test puts in its place.</summary>
        internal static Func<object?> CurrentPipeline = () => RenderPipelineAsset.Current;

        /// <summary>The default renderer of an asset.</summary>
        internal static Func<RenderPipelineAsset, object?> DefaultRenderer = asset => asset.Renderer;

        internal static string FieldName = FeaturesFieldName;

        /// <summary>Reflection reads so far (a test hook for the cache).</summary>
        internal static int ReflectionReads { get; private set; }

        /// <summary>The current pipeline asset when it is ours, else null.</summary>
        public static RenderPipelineAsset? GetURPAsset() => CurrentPipeline() as RenderPipelineAsset;

        /// <summary>The renderer features of the current pipeline, or null with an error line.</summary>
        public static List<RendererFeature>? GetRendererFeatures()
        {
            object? current = CurrentPipeline();
            if (_renderPipelineAsset != null && ReferenceEquals(_renderPipelineAsset, current)) return _rendererFeatures;
            if (current is not RenderPipelineAsset asset)
            {
                EngineLog.Error("[URPHelper]GetRenderFeature<T> 当前渲染管线不是 URP。");
                return null;
            }
            if (DefaultRenderer(asset) is not RendererData renderer)
            {
                EngineLog.Error("[URPHelper]GetRenderFeature<T> 没有找到标准渲染器。");
                return null;
            }
            ReflectionReads++;
            FieldInfo? field = typeof(RendererData).GetField(FieldName, BindingFlags.Instance | BindingFlags.NonPublic);
            if (field == null)
            {
                EngineLog.Error("[URPHelper]GetRenderFeature<T> 无法获取 rendererFeatures 字段。");
                return null;
            }
            _renderPipelineAsset = asset;
            _rendererFeatures = field.GetValue(renderer) as List<RendererFeature>;
            return _rendererFeatures;
        }

        /// <summary>The first feature of type <typeparamref name="T"/> in list order, or null.</summary>
        public static T? GetRendererFeature<T>() where T : RendererFeature
        {
            List<RendererFeature>? features = GetRendererFeatures();
            if (features == null)
            {
                EngineLog.Error("[URPHelper]GetRenderFeature<T> rendererFeatures is null。");
                return default;
            }
            foreach (RendererFeature feature in features)
            {
                if (feature is T typed) return typed;
            }
            return null;
        }

        /// <summary>The first feature whose name equals <paramref name="name"/> exactly, or null.</summary>
        public static RendererFeature? GetRendererFeatureByName(string name)
        {
            List<RendererFeature>? features = GetRendererFeatures();
            if (features == null)
            {
                EngineLog.Error("[URPHelper]GetRenderFeatureByName rendererFeatures is null。");
                return null;
            }
            foreach (RendererFeature feature in features)
            {
                if (string.Equals(feature.name, name, StringComparison.Ordinal)) return feature;
            }
            return null;
        }

        internal static void ResetForTests()
        {
            _renderPipelineAsset = null;
            _rendererFeatures = null;
            CurrentPipeline = () => RenderPipelineAsset.Current;
            DefaultRenderer = asset => asset.Renderer;
            FieldName = FeaturesFieldName;
            ReflectionReads = 0;
        }
    }
}
