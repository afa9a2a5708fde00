/*
 * Declares how callers load and unload scenes by asset name and ask which are loading, loaded or
 * unloading. LoadScene and UnloadScene return no result: the outcome arrives through the events,
 * with the userData given to the call. SetResourceManager must come before HasScene, LoadScene and
 * UnloadScene, which SceneManager refuses without it.
 */
using System;
using System.Collections.Generic;
using GameFramework.Resource;

namespace GameFramework.Scene
{
    /// <summary>The module interface for scene loading.</summary>
    public interface ISceneManager
    {
        event EventHandler<LoadSceneSuccessEventArgs> LoadSceneSuccess;

        event EventHandler<LoadSceneFailureEventArgs> LoadSceneFailure;

        event EventHandler<LoadSceneUpdateEventArgs> LoadSceneUpdate;

        event EventHandler<LoadSceneDependencyAssetEventArgs> LoadSceneDependencyAsset;

        event EventHandler<UnloadSceneSuccessEventArgs> UnloadSceneSuccess;

        event EventHandler<UnloadSceneFailureEventArgs> UnloadSceneFailure;

        void SetResourceManager(IResourceManager resourceManager);

        bool SceneIsLoaded(string sceneAssetName);

        string[] GetLoadedSceneAssetNames();

        /// <summary>
        /// Replaces the contents of results, so a caller can reuse one list instead of getting a
        /// new array.
        /// </summary>
        void GetLoadedSceneAssetNames(List<string> results);

        bool SceneIsLoading(string sceneAssetName);

        string[] GetLoadingSceneAssetNames();

        void GetLoadingSceneAssetNames(List<string> results);

        bool SceneIsUnloading(string sceneAssetName);

        string[] GetUnloadingSceneAssetNames();

        void GetUnloadingSceneAssetNames(List<string> results);

        bool HasScene(string sceneAssetName);

        void LoadScene(string sceneAssetName, int priority, object? userData);

        void UnloadScene(string sceneAssetName, object? userData);
    }
}
