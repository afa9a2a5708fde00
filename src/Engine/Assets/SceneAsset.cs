using System;
using System.Collections.Generic;
using System.Text;

namespace Nimbo.Engine
{
    /// <summary>
    /// A scene description kept in a pack (the same JSON as a scene file). <see cref="LoadAdditive"/> adds its
    /// objects to the running scene beside what is there; the returned <see cref="AdditiveScene"/> removes them again.
    /// </summary>
    public sealed class SceneAsset : EngineAsset
    {
        private readonly string m_Json;

        public SceneAsset(string name, byte[] json) : base(name)
        {
            ArgumentNullException.ThrowIfNull(json);
            m_Json = Encoding.UTF8.GetString(json);
        }

        /// <summary>
        /// Checks the whole description, then creates its objects and components (their creation hooks run now).
        /// A bad description throws <see cref="SceneDataException"/> before anything is created. Main thread only.
        /// </summary>
        public AdditiveScene LoadAdditive()
        {
            if (IsDestroyed) ThrowHelper.ThrowSceneAssetDestroyed(Name);
            SceneFile file = SceneFile.Parse(m_Json, Name);
            var created = new List<SceneObject>();
            var scene = new Scene(SceneNameOf(Name), -1, Name);
            Scenes.AddLoaded(scene);
            Scene? previous = SceneObject.SwapCreationScene(scene);
            try
            {
                using (ObserveCreations(o =>
                {
                    if (o is SceneObject sceneObject) created.Add(sceneObject);
                }))
                {
                    file.Instantiate();
                }
            }
            catch
            {
                // Half a scene would have nobody to unload it.
                new AdditiveScene(Name, file.Name, scene, created).Unload();
                throw;
            }
            finally
            {
                SceneObject.SwapCreationScene(previous);
            }
            return new AdditiveScene(Name, file.Name, scene, created);
        }

        /// <summary>The part of an asset name after the last '/', without <see cref="Scenes.FileExtension"/>.</summary>
        public static string SceneNameOf(string assetName)
        {
            ArgumentNullException.ThrowIfNull(assetName);
            string fileName = assetName.Substring(assetName.LastIndexOf('/') + 1);
            return fileName.EndsWith(Scenes.FileExtension, StringComparison.Ordinal) ? fileName.Substring(0, fileName.Length - Scenes.FileExtension.Length) : fileName;
        }
    }
}
