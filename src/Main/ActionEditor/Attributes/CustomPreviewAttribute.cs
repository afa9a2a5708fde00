using System;

namespace Qor.ActionEditor
{
    /// <summary>The preview type of a clip type.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public class CustomPreviewAttribute : Attribute
    {
        public Type PreviewType;

        public CustomPreviewAttribute(Type type)
        {
            PreviewType = type;
        }
    }
}
