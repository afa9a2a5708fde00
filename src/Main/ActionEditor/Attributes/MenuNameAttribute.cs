using System;

namespace Qor.ActionEditor
{
    /// <summary>The display name of a constant, read by <see cref="AttributesUtility.GetMenuName"/>.</summary>
    [AttributeUsage(AttributeTargets.All, Inherited = false)]
    public sealed class MenuNameAttribute : Attribute
    {
        public string showName;

        public MenuNameAttribute(string name)
        {
            showName = name;
        }
    }
}
