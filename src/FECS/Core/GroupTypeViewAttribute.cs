using System;

namespace FECS
{
    /// <summary>On a view descriptor: the column at which its part starts inside the full entity. The core does not read it.</summary>
    [AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
    public sealed class GroupTypeViewAttribute : Attribute
    {
        public GroupTypeViewAttribute(int computeOffset)
        {
            ComputeOffset = computeOffset;
        }

        public int ComputeOffset { get; }
    }
}
