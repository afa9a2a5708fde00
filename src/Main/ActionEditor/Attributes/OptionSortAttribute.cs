using System;

namespace Qor.ActionEditor
{
    /// <summary>A sort key of an option.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public class OptionSortAttribute : Attribute
    {
        public int sort;

        public OptionSortAttribute(int sort)
        {
            this.sort = sort;
        }
    }
}
