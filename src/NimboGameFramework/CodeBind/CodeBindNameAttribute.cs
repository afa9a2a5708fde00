using System;

namespace CodeBind
{
    /// <summary>The element name bound to a member.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
    public sealed class CodeBindNameAttribute : Attribute
    {
        public CodeBindNameAttribute(string bindName) => BindName = bindName;

        public string BindName { get; }
    }
}
