/*
 * Attaches one text to a class; reflection also finds it on subclasses, since attributes are
 * inherited by default.
 */
using System;

namespace Qor.ActionEditor
{
    /// <summary>A description of a clip type.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public class DescriptionAttribute : Attribute
    {
        public readonly string description;

        public DescriptionAttribute(string description)
        {
            this.description = description;
        }
    }
}
