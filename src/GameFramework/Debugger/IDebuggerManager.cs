namespace GameFramework.Debugger
{
    /// <summary>The module interface for the in-game debugger: the window tree and whether the debugger is active.</summary>
    public interface IDebuggerManager
    {
        /// <summary>Whether the debugger is shown and its selected window updated.</summary>
        bool ActiveWindow { get; set; }

        /// <summary>The root group of the window tree.</summary>
        IDebuggerWindowGroup DebuggerWindowRoot { get; }

        /// <summary>Registers <paramref name="debuggerWindow"/> under <paramref name="path"/> (parts separated by '/') and initialises it.</summary>
        void RegisterDebuggerWindow(string path, IDebuggerWindow debuggerWindow, params object[] args);

        /// <summary>Removes the window at <paramref name="path"/> and shuts it down; false when there is none.</summary>
        bool UnregisterDebuggerWindow(string path);

        IDebuggerWindow? GetDebuggerWindow(string path);

        /// <summary>Selects the window at <paramref name="path"/> in every group along the path; false when there is none.</summary>
        bool SelectDebuggerWindow(string path);
    }
}
