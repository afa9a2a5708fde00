using System;

namespace Qor.ActionEditor
{
    /// <summary>The category a clip type is listed under.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public class CategoryAttribute : Attribute
    {
        public readonly string category;

        public CategoryAttribute(string category)
        {
            this.category = category;
        }
    }
}
