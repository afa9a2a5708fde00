using System;

namespace Nimbo.Engine
{
    /// <summary>Base of the attributes that change how the inspector shows a field.</summary>
    [AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
    public abstract class InspectorPropertyAttribute : Attribute
    {
    }
}
