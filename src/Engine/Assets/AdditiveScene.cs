using System.Collections.Generic;

namespace Nimbo.Engine
{
    /// <summary>The objects one additive load of a <see cref="SceneAsset"/> created; <see cref="Unload"/> destroys them at the end of the frame.</summary>
    public sealed class AdditiveScene
    {
        private readonly List<SceneObject> m_Objects;

        internal AdditiveScene(string assetName, string sceneName, List<SceneObject> objects)
        {
            AssetName = assetName;
            SceneName = sceneName;
            m_Objects = objects;
        }

        /// <summary>The name of the scene asset it came from.</summary>
        public string AssetName { get; }

        /// <summary>The scene's own name (its "name", or the asset name).</summary>
        public string SceneName { get; }

        public bool IsLoaded { get; private set; } = true;

        /// <summary>The objects the load created, in file order (some may since have been destroyed).</summary>
        public IReadOnlyList<SceneObject> Objects => m_Objects;

        /// <summary>Destroys every object of the load that is still alive; a second call does nothing.</summary>
        public void Unload()
        {
            if (!IsLoaded) return;
            IsLoaded = false;
            foreach (SceneObject sceneObject in m_Objects)
            {
                if (!sceneObject.IsDestroyed) sceneObject.Destroy();
            }
        }

        public override string ToString() => SceneName + " (" + AssetName + ")";
    }
}
