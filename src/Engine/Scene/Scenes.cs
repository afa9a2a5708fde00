using System;
using System.Collections.Generic;
using System.IO;

namespace Nimbo.Engine
{
    /// <summary>
    /// The build list of scene files and the scene in force. Loading a scene (by its index in the build list)
    /// happens at the end of the current frame, after pending destructions: every object is destroyed, then the
    /// scene file's objects are created. The new objects' first-frame hooks run in the next frame.
    /// A restart is a load of scene 0. Scenes added from scene assets stay beside it until they are unloaded or
    /// the next load replaces everything. Main thread only.
    /// </summary>
    public static class Scenes
    {
        /// <summary>The extension of scene files and of scene assets' names.</summary>
        public const string FileExtension = ".scene.json";

        private static string[] s_BuildList = Array.Empty<string>();
        private static int s_PendingLoad = -1;
        private static readonly List<Scene> s_Loaded = new List<Scene>();
        private static Scene? s_Active;

        /// <summary>Raised after a scene's objects have been created.</summary>
        public static event Action<Scene>? Loaded;

        /// <summary>
        /// The scene new top-level objects go to: the scene loaded from the build list, unless another loaded scene
        /// was made active; null before the first load. Setting it to a scene that is not loaded throws.
        /// When the active scene is unloaded, the first loaded scene becomes active again.
        /// </summary>
        public static Scene? Active
        {
            get => s_Active;
            set
            {
                ArgumentNullException.ThrowIfNull(value);
                if (!value.IsLoaded || !s_Loaded.Contains(value)) ThrowHelper.ThrowSceneNotLoaded(value.Name);
                s_Active = value;
            }
        }

        /// <summary>The number of loaded scenes: the build-list scene and the scenes added beside it.</summary>
        public static int LoadedCount => s_Loaded.Count;

        /// <summary>The loaded scene at <paramref name="index"/>, in load order (0: the one from the build list).</summary>
        public static Scene GetLoadedScene(int index)
        {
            if ((uint)index >= (uint)s_Loaded.Count) ThrowHelper.ThrowLoadedSceneIndex(nameof(index), index, s_Loaded.Count);
            return s_Loaded[index];
        }

        /// <summary>The first loaded scene named <paramref name="name"/>, or null.</summary>
        public static Scene? GetSceneByName(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            for (int i = 0; i < s_Loaded.Count; i++)
            {
                if (string.Equals(s_Loaded[i].Name, name, StringComparison.Ordinal)) return s_Loaded[i];
            }
            return null;
        }

        /// <summary>Number of scenes in the build list.</summary>
        public static int Count => s_BuildList.Length;

        /// <summary>Sets the scene files, in build-index order. Relative paths are relative to <see cref="Paths.ContentPath"/>.</summary>
        public static void SetBuildList(params string[] scenePaths)
        {
            ArgumentNullException.ThrowIfNull(scenePaths);
            var copy = new string[scenePaths.Length];
            for (int i = 0; i < copy.Length; i++)
            {
                if (string.IsNullOrWhiteSpace(scenePaths[i])) ThrowHelper.ThrowScenePathEmpty(i, nameof(scenePaths));
                copy[i] = scenePaths[i];
            }
            s_BuildList = copy;
        }

        /// <summary>The full path of the scene file at <paramref name="buildIndex"/>.</summary>
        public static string GetPath(int buildIndex)
        {
            CheckIndex(buildIndex);
            string path = s_BuildList[buildIndex];
            return Path.IsPathRooted(path) ? path : Path.Combine(Paths.ContentPath, path);
        }

        /// <summary>Loads the scene at <paramref name="buildIndex"/> at the end of the current frame (a later call in the same frame wins).</summary>
        public static void Load(int buildIndex)
        {
            CheckIndex(buildIndex);
            s_PendingLoad = buildIndex;
        }

        /// <summary>Destroys everything and rebuilds scene 0, at the end of the current frame.</summary>
        public static void Restart() => Load(0);

        /// <summary>Runs a pending load; a scene file that fails to load is logged and the current scene stays.</summary>
        internal static void ApplyPendingLoad()
        {
            if (s_PendingLoad < 0) return;
            int index = s_PendingLoad;
            s_PendingLoad = -1;
            try
            {
                LoadNow(index);
            }
            catch (SceneDataException exception)
            {
                EngineLog.Exception("Scene #" + index + " was not loaded:", exception);
            }
        }

        /// <summary>Reads and checks the file first, so a bad file throws before anything is destroyed.</summary>
        internal static void LoadNow(int buildIndex)
        {
            string path = GetPath(buildIndex);
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
                throw ThrowHelper.SceneFileUnreadableException(path, exception);
            }
            SceneFile file = SceneFile.Parse(text, Path.GetFileName(path));
            SceneWorld.DestroyAll();
            for (int i = 0; i < s_Loaded.Count; i++) s_Loaded[i].IsLoaded = false;
            s_Loaded.Clear();
            var scene = new Scene(file.Name, buildIndex, path);
            s_Loaded.Add(scene);
            s_Active = scene;
            file.Instantiate();
            Action<Scene>? handlers = Loaded;
            if (handlers == null) return;
            foreach (Action<Scene> handler in handlers.GetInvocationList())
            {
                try
                {
                    handler(scene);
                }
                catch (Exception exception)
                {
                    EngineLog.Exception("Scene-loaded handler failed:", exception);
                }
            }
        }

        internal static void ClearPendingLoad() => s_PendingLoad = -1;

        internal static void AddLoaded(Scene scene) => s_Loaded.Add(scene);

        internal static void RemoveLoaded(Scene scene)
        {
            scene.IsLoaded = false;
            s_Loaded.Remove(scene);
            if (ReferenceEquals(s_Active, scene)) s_Active = s_Loaded.Count > 0 ? s_Loaded[0] : null;
        }

        internal static void ResetForTests()
        {
            s_BuildList = Array.Empty<string>();
            s_PendingLoad = -1;
            s_Loaded.Clear();
            s_Active = null;
            Loaded = null;
        }

        private static void CheckIndex(int buildIndex)
        {
            if ((uint)buildIndex >= (uint)s_BuildList.Length)
            {
                ThrowHelper.ThrowBuildSceneIndex(nameof(buildIndex), buildIndex, s_BuildList.Length);
            }
        }
    }
}
