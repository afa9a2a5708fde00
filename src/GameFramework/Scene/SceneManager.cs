/*
 * Tracks each scene by asset name from the load request to the end of its unload, and reports
 * outcomes as events. LoadScene and UnloadScene check the name against the three lists, record it,
 * then hand the work to the resource manager, whose callbacks move the name on and raise the
 * matching event with a pooled argument object. A scene being unloaded stands in both the loaded
 * and the unloading list until the callback arrives. SetResourceManager has to be called before
 * HasScene, LoadScene or UnloadScene.
 */
using System;
using System.Collections.Generic;
using GameFramework.Resource;

namespace GameFramework.Scene
{
    /// <summary>
    /// The module for additive scenes that are assets of the resource system: it keeps them in three name lists
    /// (loading, loaded, unloading) and turns the resource module's callbacks into its events. No per-frame update.
    /// </summary>
    internal sealed class SceneManager : GameFrameworkModule, ISceneManager
    {
        /// <summary>
        /// A name enters on load success and leaves only on unload success or Shutdown, so it stays
        /// here while its unload runs.
        /// </summary>
        private readonly List<string> m_LoadedSceneAssetNames = new List<string>();
        private readonly List<string> m_LoadingSceneAssetNames = new List<string>();
        private readonly List<string> m_UnloadingSceneAssetNames = new List<string>();
        /// <summary>
        /// One callback object is built in the constructor and shared by all load requests; the
        /// scene name passed back tells them apart.
        /// </summary>
        private readonly LoadSceneCallbacks m_LoadSceneCallbacks;
        private readonly UnloadSceneCallbacks m_UnloadSceneCallbacks;
        private IResourceManager? m_ResourceManager;
        private EventHandler<LoadSceneSuccessEventArgs>? m_LoadSceneSuccessEventHandler;
        private EventHandler<LoadSceneFailureEventArgs>? m_LoadSceneFailureEventHandler;
        private EventHandler<LoadSceneUpdateEventArgs>? m_LoadSceneUpdateEventHandler;
        private EventHandler<LoadSceneDependencyAssetEventArgs>? m_LoadSceneDependencyAssetEventHandler;
        private EventHandler<UnloadSceneSuccessEventArgs>? m_UnloadSceneSuccessEventHandler;
        private EventHandler<UnloadSceneFailureEventArgs>? m_UnloadSceneFailureEventHandler;

        public SceneManager()
        {
            m_LoadSceneCallbacks = new LoadSceneCallbacks(LoadSceneSuccessCallback, LoadSceneFailureCallback);
            m_UnloadSceneCallbacks = new UnloadSceneCallbacks(UnloadSceneSuccessCallback, UnloadSceneFailureCallback);
        }

        internal override int Priority => 2;

        public event EventHandler<LoadSceneSuccessEventArgs> LoadSceneSuccess
        {
            add => m_LoadSceneSuccessEventHandler += value;
            remove => m_LoadSceneSuccessEventHandler -= value;
        }

        /// <summary>
        /// Having a subscriber changes behaviour: without one, a failed load throws from the
        /// callback instead.
        /// </summary>
        public event EventHandler<LoadSceneFailureEventArgs> LoadSceneFailure
        {
            add => m_LoadSceneFailureEventHandler += value;
            remove => m_LoadSceneFailureEventHandler -= value;
        }

        public event EventHandler<LoadSceneUpdateEventArgs> LoadSceneUpdate
        {
            add => m_LoadSceneUpdateEventHandler += value;
            remove => m_LoadSceneUpdateEventHandler -= value;
        }

        public event EventHandler<LoadSceneDependencyAssetEventArgs> LoadSceneDependencyAsset
        {
            add => m_LoadSceneDependencyAssetEventHandler += value;
            remove => m_LoadSceneDependencyAssetEventHandler -= value;
        }

        public event EventHandler<UnloadSceneSuccessEventArgs> UnloadSceneSuccess
        {
            add => m_UnloadSceneSuccessEventHandler += value;
            remove => m_UnloadSceneSuccessEventHandler -= value;
        }

        public event EventHandler<UnloadSceneFailureEventArgs> UnloadSceneFailure
        {
            add => m_UnloadSceneFailureEventHandler += value;
            remove => m_UnloadSceneFailureEventHandler -= value;
        }

        internal override void Shutdown()
        {
            // The loop runs over a copy because UnloadScene may call back before it returns, and
            // that removes the name from the list; changing a List during foreach makes the next
            // step throw.
            string[] loaded = m_LoadedSceneAssetNames.ToArray();
            foreach (string sceneAssetName in loaded)
            {
                // UnloadScene throws for a name already being unloaded, which would end the loop
                // before the remaining scenes.
                if (SceneIsUnloading(sceneAssetName)) continue;
                UnloadScene(sceneAssetName, null);
            }
            m_LoadedSceneAssetNames.Clear();
            m_LoadingSceneAssetNames.Clear();
            m_UnloadingSceneAssetNames.Clear();
        }

        /// <summary>
        /// On null the throw comes before the assignment, so a manager set earlier stays in place.
        /// </summary>
        public void SetResourceManager(IResourceManager resourceManager) => m_ResourceManager = resourceManager ?? ThrowHelper.Throw<IResourceManager>(ThrowHelper.ResourceManagerInvalid);

        /// <summary>
        /// Stays true during an unload, so ask SceneIsUnloading as well before relying on the
        /// scene.
        /// </summary>
        public bool SceneIsLoaded(string sceneAssetName) => Contains(m_LoadedSceneAssetNames, sceneAssetName);

        public string[] GetLoadedSceneAssetNames() => m_LoadedSceneAssetNames.ToArray();

        public void GetLoadedSceneAssetNames(List<string> results) => CopyTo(m_LoadedSceneAssetNames, results);

        public bool SceneIsLoading(string sceneAssetName) => Contains(m_LoadingSceneAssetNames, sceneAssetName);

        public string[] GetLoadingSceneAssetNames() => m_LoadingSceneAssetNames.ToArray();

        public void GetLoadingSceneAssetNames(List<string> results) => CopyTo(m_LoadingSceneAssetNames, results);

        public bool SceneIsUnloading(string sceneAssetName) => Contains(m_UnloadingSceneAssetNames, sceneAssetName);

        public string[] GetUnloadingSceneAssetNames() => m_UnloadingSceneAssetNames.ToArray();

        public void GetUnloadingSceneAssetNames(List<string> results) => CopyTo(m_UnloadingSceneAssetNames, results);

        public bool HasScene(string sceneAssetName)
        {
            if (string.IsNullOrEmpty(sceneAssetName)) ThrowHelper.Throw(ThrowHelper.SceneAssetNameInvalid);
            if (m_ResourceManager == null) ThrowHelper.Throw(ThrowHelper.SetResourceManagerFirst);
            // Any result other than NotExist counts, and the answer says nothing about whether the
            // scene is loaded.
            return m_ResourceManager.HasAsset(sceneAssetName) != HasAssetResult.NotExist;
        }

        public void LoadScene(string sceneAssetName, int priority, object? userData)
        {
            if (string.IsNullOrEmpty(sceneAssetName)) ThrowHelper.Throw(ThrowHelper.SceneAssetNameInvalid);
            if (m_ResourceManager == null) ThrowHelper.Throw(ThrowHelper.SetResourceManagerFirst);
            // This check precedes the loaded one because an unloading scene is in both lists; the
            // other order would report it as already loaded.
            if (SceneIsUnloading(sceneAssetName)) ThrowHelper.ThrowFormat(ThrowHelper.SceneAssetBeingUnloadedFormat, sceneAssetName);
            if (SceneIsLoading(sceneAssetName)) ThrowHelper.ThrowFormat(ThrowHelper.SceneAssetBeingLoadedFormat, sceneAssetName);
            if (SceneIsLoaded(sceneAssetName)) ThrowHelper.ThrowFormat(ThrowHelper.SceneAssetAlreadyLoadedFormat, sceneAssetName);
            // Recorded before the call, since a callback may run inside it and must find the name
            // to remove; added afterwards, the name would stay in the loading list and block later
            // loads.
            m_LoadingSceneAssetNames.Add(sceneAssetName);
            m_ResourceManager.LoadScene(sceneAssetName, priority, m_LoadSceneCallbacks, userData);
        }

        public void UnloadScene(string sceneAssetName, object? userData)
        {
            if (string.IsNullOrEmpty(sceneAssetName)) ThrowHelper.Throw(ThrowHelper.SceneAssetNameInvalid);
            if (m_ResourceManager == null) ThrowHelper.Throw(ThrowHelper.SetResourceManagerFirst);
            if (SceneIsUnloading(sceneAssetName)) ThrowHelper.ThrowFormat(ThrowHelper.SceneAssetBeingUnloadedFormat, sceneAssetName);
            // A scene still loading is not in the loaded list either, so testing this first gives
            // the more exact error.
            if (SceneIsLoading(sceneAssetName)) ThrowHelper.ThrowFormat(ThrowHelper.SceneAssetBeingLoadedFormat, sceneAssetName);
            if (!SceneIsLoaded(sceneAssetName)) ThrowHelper.ThrowFormat(ThrowHelper.SceneAssetNotLoadedFormat, sceneAssetName);
            // For example, with A loaded, the lists now read loaded [A] and unloading [A]; success
            // empties both, while failure leaves loaded [A], so the unload can be tried again.
            m_UnloadingSceneAssetNames.Add(sceneAssetName);
            m_ResourceManager.UnloadScene(sceneAssetName, m_UnloadSceneCallbacks, userData);
        }

        /// <summary>
        /// Compares ordinally, so names that differ only in case are different scenes. A null name
        /// gives false here rather than an exception.
        /// </summary>
        private static bool Contains(List<string> names, string sceneAssetName)
        {
            for (int i = 0; i < names.Count; i++)
            {
                if (string.Equals(names[i], sceneAssetName, StringComparison.Ordinal)) return true;
            }
            return false;
        }

        private static void CopyTo(List<string> names, List<string> results)
        {
            if (results == null) ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            // Old contents are discarded, and the caller gets a copy that later loads and unloads
            // do not change.
            results.Clear();
            results.AddRange(names);
        }

        private void LoadSceneSuccessCallback(string sceneAssetName, float duration, object? userData)
        {
            // The lists change before the event is raised, so a handler already sees the scene as
            // loaded and may call UnloadScene for it.
            m_LoadingSceneAssetNames.Remove(sceneAssetName);
            m_LoadedSceneAssetNames.Add(sceneAssetName);
            if (m_LoadSceneSuccessEventHandler == null) return;
            LoadSceneSuccessEventArgs e = LoadSceneSuccessEventArgs.Create(sceneAssetName, duration, userData);
            m_LoadSceneSuccessEventHandler(this, e);
            // The object goes back to the pool once the handlers have returned, so a handler must
            // copy what it wants to keep.
            ReferencePool.Release(e);
        }

        private void LoadSceneFailureCallback(string sceneAssetName, LoadResourceStatus status, string errorMessage, object? userData)
        {
            m_LoadingSceneAssetNames.Remove(sceneAssetName);
            string appendErrorMessage = Utility.Text.Format(ThrowHelper.LoadSceneFailureFormat, sceneAssetName, status, errorMessage);
            // With no subscriber the failure surfaces as an exception in the code that invoked the
            // callback; the name has already left the loading list, so LoadScene accepts it again.
            if (m_LoadSceneFailureEventHandler == null) throw new GameFrameworkException(appendErrorMessage);
            LoadSceneFailureEventArgs e = LoadSceneFailureEventArgs.Create(sceneAssetName, appendErrorMessage, userData);
            m_LoadSceneFailureEventHandler(this, e);
            ReferencePool.Release(e);
        }

        /// <summary>Progress of a scene load, for a resource module that reports it.</summary>
        internal void LoadSceneUpdateCallback(string sceneAssetName, float progress, object? userData)
        {
            if (m_LoadSceneUpdateEventHandler == null) return;
            LoadSceneUpdateEventArgs e = LoadSceneUpdateEventArgs.Create(sceneAssetName, progress, userData);
            m_LoadSceneUpdateEventHandler(this, e);
            ReferencePool.Release(e);
        }

        /// <summary>
        /// Leaves the lists alone: the scene counts as loading until the success or failure
        /// callback.
        /// </summary>
        internal void LoadSceneDependencyAssetCallback(string sceneAssetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
        {
            if (m_LoadSceneDependencyAssetEventHandler == null) return;
            LoadSceneDependencyAssetEventArgs e = LoadSceneDependencyAssetEventArgs.Create(sceneAssetName, dependencyAssetName, loadedCount, totalCount, userData);
            m_LoadSceneDependencyAssetEventHandler(this, e);
            ReferencePool.Release(e);
        }

        private void UnloadSceneSuccessCallback(string sceneAssetName, object? userData)
        {
            // Both entries have to go, because LoadScene refuses a name found in either list.
            m_UnloadingSceneAssetNames.Remove(sceneAssetName);
            m_LoadedSceneAssetNames.Remove(sceneAssetName);
            if (m_UnloadSceneSuccessEventHandler == null) return;
            UnloadSceneSuccessEventArgs e = UnloadSceneSuccessEventArgs.Create(sceneAssetName, userData);
            m_UnloadSceneSuccessEventHandler(this, e);
            ReferencePool.Release(e);
        }

        private void UnloadSceneFailureCallback(string sceneAssetName, object? userData)
        {
            // Only the unloading entry is removed, so the scene counts as loaded again. This
            // happens before the possible throw below, which would otherwise leave the name stuck
            // as unloading.
            m_UnloadingSceneAssetNames.Remove(sceneAssetName);
            if (m_UnloadSceneFailureEventHandler == null) ThrowHelper.ThrowFormat(ThrowHelper.UnloadSceneFailureFormat, sceneAssetName);
            UnloadSceneFailureEventArgs e = UnloadSceneFailureEventArgs.Create(sceneAssetName, userData);
            m_UnloadSceneFailureEventHandler(this, e);
            ReferencePool.Release(e);
        }
    }
}
