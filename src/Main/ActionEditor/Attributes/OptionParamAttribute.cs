/*
 * Stores a type on a field, at most once per field, for code that reads attributes by reflection.
 */
using System;

namespace Qor.ActionEditor
{
    /// <summary>The class of an option parameter.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public class OptionParamAttribute : Attribute
    {
        public Type classType;

        public OptionParamAttribute(Type type)
        {
            classType = type;
        }
    }
}
