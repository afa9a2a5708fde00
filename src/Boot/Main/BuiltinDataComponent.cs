using NimboGameFramework.Runtime;

namespace Main
{
    /// <summary>The built-in boot data of the framework object; it registers like every framework component.</summary>
    public sealed class BuiltinDataComponent : GameFrameworkComponent
    {
    }
}
