/*
 * Fronts the tree of debugger windows: path calls are checked where needed and passed to the root
 * group, which does the searching and selecting. The per-frame update reaches the tree only while
 * the active flag is set, and goes to the selected window alone. Changing the flag calls no
 * window's OnEnter or OnLeave.
 */
namespace GameFramework.Debugger
{
    /// <summary>The module for the in-game debugger (priority -1, per-frame update): the window tree and the active flag.</summary>
    internal sealed partial class DebuggerManager : GameFrameworkModule, IDebuggerManager, IGameFrameworkModuleUpdate
    {
        private readonly DebuggerWindowGroup m_DebuggerWindowRoot = new DebuggerWindowGroup();
        private bool m_ActiveWindow;

        internal override int Priority => -1;

        public bool ActiveWindow { get => m_ActiveWindow; set => m_ActiveWindow = value; }

        public IDebuggerWindowGroup DebuggerWindowRoot => m_DebuggerWindowRoot;

        void IGameFrameworkModuleUpdate.Update(float elapseSeconds, float realElapseSeconds)
        {
            if (!m_ActiveWindow) return;
            m_DebuggerWindowRoot.OnUpdate(elapseSeconds, realElapseSeconds);
        }

        internal override void Shutdown()
        {
            m_ActiveWindow = false;
            m_DebuggerWindowRoot.Shutdown();
        }

        public void RegisterDebuggerWindow(string path, IDebuggerWindow debuggerWindow, params object[] args)
        {
            if (string.IsNullOrEmpty(path)) ThrowHelper.Throw(ThrowHelper.DebuggerWindowPathInvalid);
            if (debuggerWindow == null) ThrowHelper.Throw(ThrowHelper.DebuggerWindowInvalid);
            m_DebuggerWindowRoot.RegisterDebuggerWindow(path, debuggerWindow);
            // Initialize runs only after the tree has accepted the window, so a path already in
            // use raises its error before the window is set up. A null argument array is passed on
            // as an empty one.
            debuggerWindow.Initialize(args ?? System.Array.Empty<object>());
        }

        public bool UnregisterDebuggerWindow(string path) => m_DebuggerWindowRoot.UnregisterDebuggerWindow(path);

        public IDebuggerWindow? GetDebuggerWindow(string path) => m_DebuggerWindowRoot.GetDebuggerWindow(path);

        public bool SelectDebuggerWindow(string path) => m_DebuggerWindowRoot.SelectDebuggerWindow(path);
    }
}
