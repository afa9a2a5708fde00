using System;

namespace Qor.ActionEditor
{
    /// <summary>Marks a clip type of which a track holds at most one.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public class UniqueAttribute : Attribute
    {
    }
}
