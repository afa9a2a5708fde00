/*
 * Wraps the scene module for game code and decides which loaded scene is the engine's active one.
 * OnCreate subscribes to the module and remembers the framework scene; OnFirstFrame then finds the
 * event component and hands the module its resource manager. Load and unload requests are checked
 * by name and passed on, and their results come back through the On... handlers, which fire pooled
 * events. Successful loads and unloads, and SetSceneOrder on a loaded scene, end in
 * RefreshSceneOrder, which works from the shared order table.
 */
using System;
using System.Collections.Generic;
using GameFramework;
using GameFramework.Resource;
using GameFramework.Scene;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component: it checks scene asset names, keeps each loaded scene's order number, makes the loaded
    /// scene with the highest order the engine's active scene (the framework's own scene when there is none), keeps
    /// the main camera, and forwards the scene module's callbacks as framework events.
    /// </summary>
    public sealed class SceneComponent : GameFrameworkComponent
    {
        /// <summary>
        /// Load priority handed to the scene module; it has no effect on the scene order, which
        /// starts at 0 separately.
        /// </summary>
        private const int DefaultPriority = 0;

        private ISceneManager? m_SceneManager;
        /// <summary>
        /// Null until OnFirstFrame, which is why the handlers fire with "?.": before then the event
        /// is skipped, and no pooled instance is acquired either, since the argument is not
        /// evaluated.
        /// </summary>
        private EventComponent? m_EventComponent;
        /// <summary>
        /// Keyed by full asset name, not by the short scene name. An entry can exist while its
        /// scene is still loading, and the ordinal sorting makes the choice between equal orders
        /// repeatable.
        /// </summary>
        private readonly SortedDictionary<string, int> m_SceneOrder = new SortedDictionary<string, int>(StringComparer.Ordinal);
        private Camera? m_MainCamera;
        /// <summary>
        /// The fallback when no ordered scene qualifies; captured once in OnCreate.
        /// </summary>
        private Nimbo.Engine.Scene? m_GameFrameworkScene;
        /// <summary>
        /// The scene last reported as active by this component, null until the first reported
        /// change. It can differ from Scenes.Active after the engine has switched by itself.
        /// </summary>
        private Nimbo.Engine.Scene? m_ActiveScene;
        private bool m_EnableLoadSceneUpdateEvent = false;
        private bool m_EnableLoadSceneDependencyAssetEvent = false;

        /// <summary>
        /// Turns use without a scene module into a GameFrameworkException, so the public members
        /// that go through it need no null check of their own.
        /// </summary>
        private ISceneManager Manager => m_SceneManager ?? throw new GameFrameworkException(ThrowHelper.SceneManagerInvalid);

        /// <summary>The main camera as of the last change of the active scene.</summary>
        public Camera? MainCamera => m_MainCamera;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_SceneManager = GameFrameworkEntry.GetModule<ISceneManager>();
            if (m_SceneManager == null)
            {
                Log.Fatal("Scene manager is invalid.");
                return;
            }
            m_SceneManager.LoadSceneSuccess += OnLoadSceneSuccess;
            m_SceneManager.LoadSceneFailure += OnLoadSceneFailure;
            // The two flags are read only here, so changing one after OnCreate does not add or
            // remove the subscription.
            if (m_EnableLoadSceneUpdateEvent) m_SceneManager.LoadSceneUpdate += OnLoadSceneUpdate;
            if (m_EnableLoadSceneDependencyAssetEvent) m_SceneManager.LoadSceneDependencyAsset += OnLoadSceneDependencyAsset;
            m_SceneManager.UnloadSceneSuccess += OnUnloadSceneSuccess;
            m_SceneManager.UnloadSceneFailure += OnUnloadSceneFailure;
            // Relies on the framework scene being the first loaded scene at the moment this
            // component is created.
            m_GameFrameworkScene = Scenes.LoadedCount > 0 ? Scenes.GetLoadedScene(0) : null;
            if (m_GameFrameworkScene == null || !m_GameFrameworkScene.IsLoaded)
            {
                Log.Fatal("Game Framework scene is invalid.");
            }
        }

        protected override void OnFirstFrame()
        {
            // OnCreate has already logged the missing module.
            if (m_SceneManager == null) return;
            m_EventComponent = GameEntry.GetComponent<EventComponent>();
            if (m_EventComponent == null)
            {
                Log.Fatal("Event component is invalid.");
                return;
            }
            BaseComponent? baseComponent = GameEntry.GetComponent<BaseComponent>();
            if (baseComponent == null)
            {
                Log.Fatal("Base component is invalid.");
                return;
            }
            // In editor resource mode the base component's helper takes the place of the resource
            // module, so scenes load through whichever source the rest of the framework was set to
            // use.
            IResourceManager? resourceManager = baseComponent.EditorResourceMode ? baseComponent.EditorResourceHelper : GameFrameworkEntry.GetModule<IResourceManager>();
            if (resourceManager != null) m_SceneManager.SetResourceManager(resourceManager);
        }

        /// <summary>The scene's name: the part after the last '/' without the scene-file extension; null for a bad name.</summary>
        public static string? GetSceneName(string sceneAssetName)
        {
            if (string.IsNullOrEmpty(sceneAssetName))
            {
                Log.Error("Scene asset name is invalid.");
                return null;
            }
            // Without a '/' the index is -1 and the whole string is taken. "Assets/Level/" has its
            // last '/' at 12 and length 13, so 13 >= 13 rejects it as having no name part.
            int start = sceneAssetName.LastIndexOf('/');
            if (start + 1 >= sceneAssetName.Length)
            {
                Log.Error("Scene asset name '{0}' is invalid.", sceneAssetName);
                return null;
            }
            string sceneName = sceneAssetName.Substring(start + 1);
            // A name without the extension is accepted as it stands, unlike in CheckName.
            if (!sceneName.EndsWith(Scenes.FileExtension, StringComparison.Ordinal)) return sceneName;
            return sceneName.Substring(0, sceneName.Length - Scenes.FileExtension.Length);
        }

        public bool SceneIsLoaded(string sceneAssetName) => Manager.SceneIsLoaded(sceneAssetName);

        public string[] GetLoadedSceneAssetNames() => Manager.GetLoadedSceneAssetNames();

        public void GetLoadedSceneAssetNames(List<string> results) => Manager.GetLoadedSceneAssetNames(results);

        public bool SceneIsLoading(string sceneAssetName) => Manager.SceneIsLoading(sceneAssetName);

        public string[] GetLoadingSceneAssetNames() => Manager.GetLoadingSceneAssetNames();

        public void GetLoadingSceneAssetNames(List<string> results) => Manager.GetLoadingSceneAssetNames(results);

        public bool SceneIsUnloading(string sceneAssetName) => Manager.SceneIsUnloading(sceneAssetName);

        public string[] GetUnloadingSceneAssetNames() => Manager.GetUnloadingSceneAssetNames();

        public void GetUnloadingSceneAssetNames(List<string> results) => Manager.GetUnloadingSceneAssetNames(results);

        public bool HasScene(string sceneAssetName) => Manager.HasScene(sceneAssetName);

        public void LoadScene(string sceneAssetName) => LoadScene(sceneAssetName, DefaultPriority, null);

        public void LoadScene(string sceneAssetName, int priority) => LoadScene(sceneAssetName, priority, null);

        /// <summary>
        /// An int as the second argument binds to the priority overload instead; to pass an int as
        /// user data, call the overload with three parameters.
        /// </summary>
        public void LoadScene(string sceneAssetName, object? userData) => LoadScene(sceneAssetName, DefaultPriority, userData);

        /// <summary>
        /// A bad name is logged and dropped without an exception or a failure event, so a caller
        /// waiting for an event gets none.
        /// </summary>
        public void LoadScene(string sceneAssetName, int priority, object? userData)
        {
            if (!CheckName(sceneAssetName)) return;
            Manager.LoadScene(sceneAssetName, priority, userData);
        }

        public void UnloadScene(string sceneAssetName) => UnloadScene(sceneAssetName, null);

        public void UnloadScene(string sceneAssetName, object? userData)
        {
            if (!CheckName(sceneAssetName)) return;
            // The order goes before the module is asked, as the order of a scene that is not unloaded would be lost anyway.
            m_SceneOrder.Remove(sceneAssetName);
            Manager.UnloadScene(sceneAssetName, userData);
        }

        public void SetSceneOrder(string sceneAssetName, int sceneOrder)
        {
            if (!CheckName(sceneAssetName)) return;
            // While the scene loads the order is only stored; OnLoadSceneSuccess keeps an existing
            // entry, so the order takes effect once the load is done.
            if (SceneIsLoading(sceneAssetName))
            {
                m_SceneOrder[sceneAssetName] = sceneOrder;
                return;
            }
            if (SceneIsLoaded(sceneAssetName))
            {
                m_SceneOrder[sceneAssetName] = sceneOrder;
                // The scene can take or lose the active place at once, for example when its order
                // rises from 0 to 5 above another scene's 3.
                RefreshSceneOrder();
                return;
            }
            Log.Error("Scene '{0}' is not loaded or loading.", sceneAssetName);
        }

        private static bool CheckName(string sceneAssetName)
        {
            if (string.IsNullOrEmpty(sceneAssetName))
            {
                Log.Error("Scene asset name is invalid.");
                return false;
            }
            // Both comparisons are ordinal and so case-sensitive: a path starting with "assets/"
            // is refused.
            if (!sceneAssetName.StartsWith("Assets/", StringComparison.Ordinal) || !sceneAssetName.EndsWith(Scenes.FileExtension, StringComparison.Ordinal))
            {
                Log.Error("Scene asset name '{0}' is invalid.", sceneAssetName);
                return false;
            }
            return true;
        }

        /// <summary>Among the ordered scenes that are not loading, the highest order becomes active (ties: the first name); none: the framework scene.</summary>
        private void RefreshSceneOrder()
        {
            string? chosen = null;
            int maxOrder = 0;
            foreach (KeyValuePair<string, int> pair in m_SceneOrder)
            {
                // A scene can have an order before it is loaded, and a loading scene cannot be
                // made active yet.
                if (SceneIsLoading(pair.Key)) continue;
                // The null test lets the first candidate in whatever its order, so negative orders
                // work: with -5 then -2, -5 is taken first and -2 replaces it. The strict '>'
                // keeps the earlier name on a tie.
                if (chosen == null || pair.Value > maxOrder)
                {
                    chosen = pair.Key;
                    maxOrder = pair.Value;
                }
            }

            Nimbo.Engine.Scene? target;
            if (chosen == null)
            {
                target = m_GameFrameworkScene;
            }
            else
            {
                string? sceneName = GetSceneName(chosen);
                // The engine is asked by short name, since the table's keys are full asset paths.
                target = sceneName == null ? null : Scenes.GetSceneByName(sceneName);
                if (target == null)
                {
                    Log.Error("Active scene '{0}' is invalid.", chosen);
                    return;
                }
            }
            // Leaves the current active scene, the camera and the remembered scene as they are.
            if (target == null || !target.IsLoaded) return;
            // The engine falls back to the framework scene by itself when the active scene goes, so the component
            // remembers which scene it made active to report the change from the right one.
            Nimbo.Engine.Scene? last = m_ActiveScene ?? Scenes.Active;
            // Setting the engine's scene and reporting the change are decided separately. After
            // active scene A is unloaded the engine may already be on the framework scene, so
            // nothing is set here, yet the remembered scene is still A and the change from A is
            // reported.
            if (!ReferenceEquals(Scenes.Active, target)) Scenes.Active = target;
            if (ReferenceEquals(last, target)) return;
            m_ActiveScene = target;
            // Read after the switch and before the event is fired, so handlers find the new camera
            // in MainCamera.
            m_MainCamera = Camera.Main;
            m_EventComponent?.Fire(this, ActiveSceneChangedEventArgs.Create(last, target));
        }

        private void OnLoadSceneSuccess(object? sender, GameFramework.Scene.LoadSceneSuccessEventArgs e)
        {
            // Adds the default order only when SetSceneOrder has not stored one during the load.
            if (!m_SceneOrder.ContainsKey(e.SceneAssetName)) m_SceneOrder.Add(e.SceneAssetName, 0);
            m_EventComponent?.Fire(this, LoadSceneSuccessEventArgs.Create(e.SceneAssetName, e.Duration, e.UserData));
            RefreshSceneOrder();
        }

        private void OnLoadSceneFailure(object? sender, GameFramework.Scene.LoadSceneFailureEventArgs e)
        {
            // The order table is not touched here and the active scene is not chosen again.
            Log.Warning("Load scene failure, scene asset name '{0}', error message '{1}'.", e.SceneAssetName, e.ErrorMessage);
            m_EventComponent?.Fire(this, LoadSceneFailureEventArgs.Create(e.SceneAssetName, e.ErrorMessage, e.UserData));
        }

        private void OnLoadSceneUpdate(object? sender, GameFramework.Scene.LoadSceneUpdateEventArgs e) => m_EventComponent?.Fire(this, LoadSceneUpdateEventArgs.Create(e.SceneAssetName, e.Progress, e.UserData));

        private void OnLoadSceneDependencyAsset(object? sender, GameFramework.Scene.LoadSceneDependencyAssetEventArgs e) => m_EventComponent?.Fire(this, LoadSceneDependencyAssetEventArgs.Create(e.SceneAssetName, e.DependencyAssetName, e.LoadedCount, e.TotalCount, e.UserData));

        private void OnUnloadSceneSuccess(object? sender, GameFramework.Scene.UnloadSceneSuccessEventArgs e)
        {
            m_EventComponent?.Fire(this, UnloadSceneSuccessEventArgs.Create(e.SceneAssetName, e.UserData));
            // UnloadScene has usually removed the entry already, and removing a missing key does
            // nothing; this also covers an unload requested directly from the scene module. It
            // must come before the refresh, or the unloaded scene could be chosen again.
            m_SceneOrder.Remove(e.SceneAssetName);
            RefreshSceneOrder();
        }

        private void OnUnloadSceneFailure(object? sender, GameFramework.Scene.UnloadSceneFailureEventArgs e)
        {
            Log.Warning("Unload scene failure, scene asset name '{0}'.", e.SceneAssetName);
            m_EventComponent?.Fire(this, UnloadSceneFailureEventArgs.Create(e.SceneAssetName, e.UserData));
        }
    }
}
