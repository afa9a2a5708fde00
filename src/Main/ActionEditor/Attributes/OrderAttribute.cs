using System;

namespace Qor.ActionEditor
{
    /// <summary>An ordering number of a clip type.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public class OrderAttribute : Attribute
    {
        public int Order;

        public OrderAttribute(int order)
        {
            Order = order;
        }
    }
}
