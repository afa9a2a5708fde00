using System;

namespace CodeBind
{
    /// <summary>Marks the class that lists the element-name suffixes and the component types they bind to.</summary>
    [AttributeUsage(AttributeTargets.Class, Inherited = false)]
    public sealed class CodeBindNameTypeAttribute : Attribute
    {
    }
}
