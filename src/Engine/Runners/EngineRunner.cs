using System;
using System.Threading;

namespace Nimbo.Engine
{
    /// <summary>
    /// Drives the frame loop. Both runners share this one loop: <see cref="Start"/> loads the first scene,
    /// each <see cref="Step"/> runs one frame of <see cref="PlayerLoop"/>, and <see cref="Stop"/> runs the quit
    /// hooks once and destroys every object. The thread that starts the runner is the main thread: while the
    /// runner runs, its synchronization context queues work (await continuations) for the next frame's update phase.
    /// Only one runner may run at a time.
    /// </summary>
    public abstract class EngineRunner
    {
        private static EngineRunner? s_Current;
        private static string? s_CloseReason;
        private bool m_Started;
        private bool m_Stopped;
        private SynchronizationContext? m_PreviousContext;

        /// <summary>
        /// Raised by <see cref="Start"/> on the main thread once its synchronization context is current and before
        /// the first scene loads: the place for start-up installs of the layers above the engine.
        /// </summary>
        public static event Action? Starting;

        /// <summary>When set, logs frame statistics as the frames run (the game's "--stats").</summary>
        public FrameStatistics? Statistics { get; set; }

        /// <summary>
        /// Asks the running loop, from any thread (a signal handler), to end as the window's close button does: the
        /// next frame does not run, <paramref name="reason"/> is logged on the main thread and the runner stops cleanly.
        /// False when a request already waits (the loop has not come round to it: a frame is stuck).
        /// </summary>
        public static bool RequestClose(string reason)
        {
            ArgumentNullException.ThrowIfNull(reason);
            return Interlocked.CompareExchange(ref s_CloseReason, reason, null) == null;
        }

        /// <summary>Whether a close asked for with <see cref="RequestClose"/> waits.</summary>
        protected static bool CloseWaits => Volatile.Read(ref s_CloseReason) != null;

        /// <summary>Frames run so far by this runner.</summary>
        public int FrameCount { get; private set; }

        /// <summary>Started and not yet stopped.</summary>
        public bool IsRunning => m_Started && !m_Stopped;

        /// <summary>Opens what the runner needs (the window) and loads scene <paramref name="sceneIndex"/>, if the build list has one.</summary>
        /// <exception cref="SceneDataException">The first scene's file is bad; the runner is then stopped (as when opening the window fails).</exception>
        public void Start(int sceneIndex = 0)
        {
            if (m_Started) ThrowHelper.ThrowInvalidOperation(ThrowHelper.RunnerAlreadyStarted);
            if (s_Current != null && s_Current.IsRunning) ThrowHelper.ThrowInvalidOperation(ThrowHelper.AnotherRunnerRunning);
            m_Started = true;
            s_Current = this;
            m_PreviousContext = SynchronizationContext.Current;
            MainThreadSynchronizationContext.Install(new MainThreadSynchronizationContext());
            try
            {
                Starting?.Invoke();
                Async.NimboTaskLoop.Install();
                OnStart();
                if (OpensAudioDevice) Audio.AudioDevice.Open();
                StartupHooks.RunOnce(StartupPhase.BeforeFirstSceneLoad);
                // A load asked for before the start is superseded by the first scene.
                Scenes.ClearPendingLoad();
                if (Scenes.Count > 0)
                {
                    Scenes.LoadNow(sceneIndex);
                    StartupHooks.RunOnce(StartupPhase.AfterFirstSceneLoad);
                }
            }
            catch
            {
                Stop();
                throw;
            }
        }

        /// <summary>Runs one frame. Returns false, without running a frame, once the application quits or the window closes.</summary>
        public bool Step()
        {
            if (!IsRunning) ThrowHelper.ThrowInvalidOperation(ThrowHelper.RunnerNotRunning);
            if (TakeCloseRequest() | CloseRequested()) Application.Quit();
            if (Application.QuitRequested) return false;
            if (!WaitUntilActive())
            {
                TakeCloseRequest();
                return false;
            }
            Statistics?.FrameStarted();
            FrameTime.SetPendingDelta(NextUnscaledDelta());
            BeginFrame();
            try
            {
                PlayerLoop.RunFrame();
            }
            finally
            {
                EndFrame();
            }
            FrameCount++;
            return !Application.QuitRequested;
        }

        /// <summary>Starts if needed, runs frames until <paramref name="maxFrames"/> (negative: no limit) or quit, then stops.</summary>
        /// <returns>The number of frames run.</returns>
        public int Run(int maxFrames = -1)
        {
            if (!m_Started) Start();
            try
            {
                while (maxFrames < 0 || FrameCount < maxFrames)
                {
                    if (!Step()) break;
                }
            }
            finally
            {
                Stop();
            }
            return FrameCount;
        }

        /// <summary>Quit hooks (once), then every object is destroyed and the runner closes. Safe to call twice.</summary>
        public void Stop()
        {
            if (!m_Started || m_Stopped) return;
            try
            {
                Application.RunQuitHooksOnce();
                SceneWorld.DestroyAll();
            }
            finally
            {
                m_Stopped = true;
                if (ReferenceEquals(s_Current, this)) s_Current = null;
                MainThreadSynchronizationContext.Uninstall(m_PreviousContext);
                // After the objects: their emitters free their device sounds first.
                Audio.AudioDevice.Close();
                OnStop();
            }
        }

        private static bool TakeCloseRequest()
        {
            string? reason = Interlocked.Exchange(ref s_CloseReason, null);
            if (reason == null) return false;
            EngineLog.Info(reason);
            return true;
        }

        /// <summary>Seconds of unscaled time the next frame advances.</summary>
        protected abstract float NextUnscaledDelta();

        protected virtual void OnStart() { }

        /// <summary>Whether the start opens the machine's audio device (the window does; headless runs keep the null device).</summary>
        protected virtual bool OpensAudioDevice => false;

        protected virtual void OnStop() { }

        /// <summary>Called before the frame's loop runs (the window opens the frame for drawing here).</summary>
        protected virtual void BeginFrame() { }

        /// <summary>Called after the frame's loop ran, also when it threw.</summary>
        protected virtual void EndFrame() { }

        /// <summary>True when the user asked to close (the window's close button).</summary>
        protected virtual bool CloseRequested() => false;

        /// <summary>Blocks while the loop must not run (unfocused without running in background); false to end the run.</summary>
        protected virtual bool WaitUntilActive() => true;

        internal static void ResetForTests()
        {
            MainThreadSynchronizationContext.Uninstall(s_Current?.m_PreviousContext);
            s_Current = null;
            s_CloseReason = null;
        }
    }
}
