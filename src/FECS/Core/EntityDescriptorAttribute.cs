/*
 * Ties a class to a descriptor type, which the constructor checks before storing it.
 */
using System;

namespace FECS
{
    /// <summary>Names a descriptor type; the registry does not read it.</summary>
    [AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
    public sealed class EntityDescriptorAttribute : Attribute
    {
        public EntityDescriptorAttribute(Type descriptorType)
        {
            ArgumentNullException.ThrowIfNull(descriptorType);
            // Attribute constructors run when reflection creates the attribute, so a wrong type
            // compiles and throws then.
            if (!typeof(IEntityDescriptor).IsAssignableFrom(descriptorType)) throw new ArgumentException(EcsErrors.MustImplementDescriptor(descriptorType), nameof(descriptorType));
            DescriptorType = descriptorType;
        }

        public Type DescriptorType { get; }
    }
}
