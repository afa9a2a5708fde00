using System;

namespace Qor.ActionEditor
{
    /// <summary>The types a clip type can be attached to.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public class AttachableAttribute : Attribute
    {
        public readonly Type[] Types;

        public AttachableAttribute(params Type[] types)
        {
            Types = types;
        }
    }
}
