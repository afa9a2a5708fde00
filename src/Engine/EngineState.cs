namespace Nimbo.Engine
{
    /// <summary>The one reset of the engine's process-wide state, for tests (objects, loop, time, paths, preferences, log).</summary>
    internal static class EngineState
    {
        internal static void ResetForTests()
        {
            SceneWorld.ResetForTests();
            UiSystem.ResetForTests();
            Rendering.Camera.ResetForTests();
            Input.ResetForTests();
            CoroutineScheduler.ResetForTests();
            PlayerLoop.ResetForTests();
            FrameTime.ResetForTests();
            Screen.ResetForTests();
            Application.ResetForTests();
            Scenes.ResetForTests();
            Paths.ResetForTests();
            Preferences.ResetForTests();
            EngineRunner.ResetForTests();
            EngineLog.ResetForTests();
            Async.NimboTaskLoop.ResetForTests();
        }
    }
}
