namespace NimboGameFramework.Runtime
{
    /// <summary>When the debugger window is active (a scene setting of the debugger component).</summary>
    public enum DebuggerActiveWindowType : byte
    {
        AlwaysOpen = 0,
        OnlyOpenWhenDevelopment = 1,
        OnlyOpenInEditor = 2,
        AlwaysClose = 3,
    }
}
