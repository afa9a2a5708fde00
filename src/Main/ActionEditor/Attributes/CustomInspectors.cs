using System;

namespace Qor.ActionEditor
{
    /// <summary>Names the type an authoring-tool inspector class inspects, and whether it also serves the type's subclasses.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public class CustomInspectors : Attribute
    {
        public Type _inspectedType;
        public bool _editorForChildClasses;

        public CustomInspectors(Type inspectedType)
        {
            _inspectedType = inspectedType;
        }

        public CustomInspectors(Type inspectedType, bool editorForChildClasses)
        {
            _inspectedType = inspectedType;
            _editorForChildClasses = editorForChildClasses;
        }
    }
}
