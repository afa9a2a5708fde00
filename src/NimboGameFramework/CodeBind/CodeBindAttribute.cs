using System;

namespace CodeBind
{
    /// <summary>Marks a class whose binding code the authoring-time generator writes.</summary>
    [AttributeUsage(AttributeTargets.Class, Inherited = false)]
    public class CodeBindAttribute : Attribute
    {
    }
}
