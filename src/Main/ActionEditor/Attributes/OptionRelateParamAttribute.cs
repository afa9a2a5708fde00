using System;

namespace Qor.ActionEditor
{
    /// <summary>A related parameter's name and the values it relates to.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public class OptionRelateParamAttribute : Attribute
    {
        public string argsName;
        public object[] argsValue;

        public OptionRelateParamAttribute(string name, params object[] values)
        {
            argsName = name;
            argsValue = values;
        }
    }
}
