using Nimbo.Engine;

namespace CodeBind
{
    /// <summary>Marks the root of a bound form; generated bindings find their elements below it.</summary>
    public sealed class CSCodeBindMono : Component
    {
    }
}
