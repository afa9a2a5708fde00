using System;

namespace Qor.ActionEditor
{
    /// <summary>The display name of a clip type, read by <see cref="ActionClip.info"/>.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public class NameAttribute : Attribute
    {
        public readonly string name;

        public NameAttribute(string name)
        {
            this.name = name;
        }
    }
}
