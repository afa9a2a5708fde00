using System.Collections.Generic;

namespace Nimbo.Engine
{
    /// <summary>
    /// One additive load of a <see cref="SceneAsset"/>: the loaded <see cref="Scene"/> and the objects the load
    /// created. <see cref="Unload"/> destroys the scene's objects at the end of the frame.
    /// </summary>
    public sealed class AdditiveScene
    {
        private readonly List<SceneObject> m_Objects;

        internal AdditiveScene(string assetName, string sceneName, Scene scene, List<SceneObject> objects)
        {
            AssetName = assetName;
            SceneName = sceneName;
            Scene = scene;
            m_Objects = objects;
        }

        /// <summary>The name of the scene asset it came from.</summary>
        public string AssetName { get; }

        /// <summary>The scene's own name (its "name", or the asset name).</summary>
        public string SceneName { get; }

        /// <summary>The loaded scene, named after the asset's file name without <see cref="Scenes.FileExtension"/>.</summary>
        public Scene Scene { get; }

        public bool IsLoaded { get; private set; } = true;

        /// <summary>The objects the load created, in file order (some may since have been destroyed).</summary>
        public IReadOnlyList<SceneObject> Objects => m_Objects;

        /// <summary>
        /// Destroys every object of the load that is still alive and every other top-level object of the scene,
        /// and removes the scene (the first loaded scene becomes active if this one was); a second call does nothing.
        /// </summary>
        public void Unload()
        {
            if (!IsLoaded) return;
            IsLoaded = false;
            foreach (SceneObject sceneObject in m_Objects)
            {
                if (!sceneObject.IsDestroyed) sceneObject.Destroy();
            }
            foreach (SceneObject root in SceneObject.GetRootObjects())
            {
                if (ReferenceEquals(root.Scene, Scene)) root.Destroy();
            }
            if (Scene.IsLoaded) Scenes.RemoveLoaded(Scene);
        }

        public override string ToString() => SceneName + " (" + AssetName + ")";
    }
}
