/*
 * Puts the engine's static state back between tests through one method that calls the reset of
 * each subsystem in turn. The assembly metadata names this class as a plain string, so a reader of
 * the assembly can find it without a compile-time reference. The compiler does not check that
 * string: renaming or moving the class means changing it too.
 */
[assembly: System.Reflection.AssemblyMetadata("Nimbo.ResetForTests", "Nimbo.Engine.EngineState")]

namespace Nimbo.Engine
{
    /// <summary>The one reset of the engine's process-wide state, for tests (objects, loop, time, paths, preferences, log).</summary>
    internal static class EngineState
    {
        internal static void ResetForTests()
        {
            // The calls run in the order written, and an exception from one leaves those after it
            // undone. A subsystem that gains static state is reset here only if it gets its own
            // call.
            SceneWorld.ResetForTests();
            UiSystem.ResetForTests();
            OverlayGui.ResetForTests();
            Rendering.Camera.ResetForTests();
            Animation.SkeletalBody2D.ResetForTests();
            Rendering.Light.ResetForTests();
            Audio.SoundListener.ResetForTests();
            Audio.AudioDevice.ResetForTests();
            Audio.AudioMixer.ResetForTests();
            Rendering.CameraRendering.ResetForTests();
            Rendering.OrdinaryRenderers.ResetForTests();
            Rendering.ParticleRenderers.ResetForTests();
            Rendering.BatchGroupHost.ResetForTests();
            Rendering.TempJobAllocator.FreeAll();
            Rendering.Graphics.ResetForTests();
            Rendering.ShaderGlobals.ResetForTests();
            Rendering.CommandBufferPool.ResetForTests();
            Rendering.RenderPipelineAsset.ResetForTests();
            Rendering.ComputeShader.ResetForTests();
            Rendering.RenderCounters.ResetForTests();
            Rendering.GlPassOps.ResetForTests();
            TweenRunner.ResetForTests();
            DelayedCalls.ResetForTests();
            StandInNotice.ResetForTests();
            Input.ResetForTests();
            CoroutineScheduler.ResetForTests();
            PlayerLoop.ResetForTests();
            FrameTime.ResetForTests();
            Screen.ResetForTests();
            Application.ResetForTests();
            Scenes.ResetForTests();
            Paths.ResetForTests();
            BuiltinResources.ResetForTests();
            HostStandIns.ResetForTests();
            Preferences.ResetForTests();
            EngineRunner.ResetForTests();
            EngineLog.ResetForTests();
            Async.NimboTaskLoop.ResetForTests();
            ModuleRuntime.ResetForTests();
        }
    }
}
