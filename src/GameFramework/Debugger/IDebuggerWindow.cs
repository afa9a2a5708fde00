namespace GameFramework.Debugger
{
    /// <summary>One page of the in-game debugger, registered under a '/'-separated path.</summary>
    public interface IDebuggerWindow
    {
        /// <summary>Called once when the window is registered, with the arguments given to the registration.</summary>
        void Initialize(params object[] args);

        /// <summary>Called once when the window is unregistered or the debugger shuts down.</summary>
        void Shutdown();

        /// <summary>The window became the selected one.</summary>
        void OnEnter();

        /// <summary>The window stopped being the selected one.</summary>
        void OnLeave();

        /// <summary>Each frame while it is selected and the debugger is active.</summary>
        void OnUpdate(float elapseSeconds, float realElapseSeconds);

        /// <summary>Draws the window's content.</summary>
        void OnDraw();
    }
}
