using System;

namespace FECS
{
    /// <summary>A descriptor whose columns are the specific builders followed by the base builders, both in their given order.</summary>
    public abstract class EntityDescBase : IEntityDescriptor
    {
        private readonly IComponentBuilder[] _fullComponents;

        protected EntityDescBase(IComponentBuilder[] baseComponents, IComponentBuilder[] specificComponents)
        {
            ArgumentNullException.ThrowIfNull(baseComponents);
            ArgumentNullException.ThrowIfNull(specificComponents);
            _fullComponents = new IComponentBuilder[specificComponents.Length + baseComponents.Length];
            specificComponents.CopyTo(_fullComponents, 0);
            baseComponents.CopyTo(_fullComponents, specificComponents.Length);
        }

        public virtual IComponentBuilder[] ComponentsToBuild => _fullComponents;

        public virtual bool CreateBindTransform => false;
    }
}
