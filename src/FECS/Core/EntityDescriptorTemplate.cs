namespace FECS
{
    /// <summary>One shared instance of descriptor <typeparamref name="TDescriptor"/> and its column list, made on first use.</summary>
    public static class EntityDescriptorTemplate<TDescriptor> where TDescriptor : IEntityDescriptor, new()
    {
        public static readonly TDescriptor Instance = new TDescriptor();

        public static readonly IComponentBuilder[] ComponentBuilders = Instance.ComponentsToBuild;
    }
}
