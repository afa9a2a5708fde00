using NimboGameFramework.Runtime;

namespace Main
{
    /// <summary>
    /// The boot module's data-table helper, for the scene to name: text rows, and binary records of a 7-bit row
    /// length, a 4-byte XOR code and the scrambled row bytes. It reads tables exactly as the framework's default
    /// helper does, whose implementation it shares.
    /// </summary>
    public sealed class MainDataTableHelper : DefaultDataTableHelper
    {
    }
}
