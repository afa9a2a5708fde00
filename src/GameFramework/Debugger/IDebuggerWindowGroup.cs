namespace GameFramework.Debugger
{
    /// <summary>A group of debugger windows: one part of a window path, shown as a row of tabs.</summary>
    public interface IDebuggerWindowGroup : IDebuggerWindow
    {
        int DebuggerWindowCount { get; }

        /// <summary>The index of the selected window, or -1 when the group is empty.</summary>
        int SelectedIndex { get; set; }

        IDebuggerWindow? SelectedWindow { get; }

        /// <summary>The names of the windows in registration order (the tab labels).</summary>
        string[] GetDebuggerWindowNames();

        IDebuggerWindow? GetDebuggerWindow(string path);

        void RegisterDebuggerWindow(string path, IDebuggerWindow debuggerWindow);
    }
}
