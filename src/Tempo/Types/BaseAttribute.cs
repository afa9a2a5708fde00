using System;

namespace Tempo
{
    /// <summary>
    /// Root of the marker attributes <see cref="CodeTypes"/> indexes: derive an attribute from it to make the
    /// classes carrying it discoverable through <see cref="CodeTypes.GetTypes(Type)"/>. Inherited by subclasses.
    /// </summary>
    [EnableClass]
    [AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
    public class BaseAttribute : Attribute
    {
    }
}
