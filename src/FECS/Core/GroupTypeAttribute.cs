using System;

namespace FECS
{
    /// <summary>Names the entity kind (a <see cref="BaseGroup"/> class) that a descriptor class describes.</summary>
    [AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
    public sealed class GroupTypeAttribute : Attribute
    {
        public GroupTypeAttribute(Type groupType)
        {
            ArgumentNullException.ThrowIfNull(groupType);
            if (!typeof(BaseGroup).IsAssignableFrom(groupType)) throw new ArgumentException(EcsErrors.MustDeriveBaseGroup(groupType), nameof(groupType));
            GroupType = groupType;
        }

        public Type GroupType { get; }
    }
}
