using System;

namespace Qor.ActionEditor
{
    /// <summary>An object path restricted to objects of one type.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public class SelectObjectPathAttribute : Attribute
    {
        public Type type;

        public SelectObjectPathAttribute(Type type)
        {
            this.type = type;
        }
    }
}
