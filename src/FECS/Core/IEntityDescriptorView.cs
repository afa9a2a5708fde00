namespace FECS
{
    /// <summary>The same shape as <see cref="IEntityDescriptor"/>, for view parts of an entity; the registry never registers these.</summary>
    public interface IEntityDescriptorView
    {
        IComponentBuilder[] ComponentsToBuild { get; }

        bool CreateBindTransform { get; }
    }
}
