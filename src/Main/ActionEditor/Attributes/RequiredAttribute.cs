using System;
using Nimbo.Engine;

namespace Qor.ActionEditor
{
    /// <summary>Marks a field the authoring tool requires to be set.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public class RequiredAttribute : InspectorPropertyAttribute
    {
    }
}
