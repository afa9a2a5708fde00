/*
 * Fixture descriptors that tie a group kind, named by the GroupType attribute, to the components
 * its entities are built from. Each class keeps its builders in static readonly arrays, so its
 * instances share them. The direct implementers return that same array on each read of
 * ComponentsToBuild, while UnitDesc hands two arrays to its base class to combine. Order inside an
 * array matters wherever component order is checked.
 */
namespace FECS.Tests.Fixtures.HotFix
{
    /// <summary>Specific (Health) then base (Position, Velocity).</summary>
    [GroupType(typeof(UnitKind))]
    public sealed class UnitDesc : EntityDescBase
    {
        private static readonly IComponentBuilder[] s_base = { new ComponentBuilder<Position>(), new ComponentBuilder<Velocity>() };
        private static readonly IComponentBuilder[] s_specific = { new ComponentBuilder<Health>() };

        /// <summary>
        /// The base part is passed first and the specific part second, the reverse of the component
        /// order the class ends up with.
        /// </summary>
        public UnitDesc() : base(s_base, s_specific)
        {
        }
    }

    [GroupType(typeof(BulletKind))]
    public sealed class BulletDesc : IEntityDescriptor
    {
        private static readonly IComponentBuilder[] s_builders = { new ComponentBuilder<Position>(), new ComponentBuilder<Velocity>(), new ComponentBuilder<Link>() };

        public IComponentBuilder[] ComponentsToBuild => s_builders;

        public bool CreateBindTransform => false;
    }

    [GroupType(typeof(BoundKind))]
    public sealed class BoundDesc : IEntityDescriptor
    {
        private static readonly IComponentBuilder[] s_builders = { new ComponentBuilder<Position>() };

        public IComponentBuilder[] ComponentsToBuild => s_builders;

        /// <summary>
        /// The other direct implementers here return false, so BoundKind is the kind to use for
        /// bind transform cases.
        /// </summary>
        public bool CreateBindTransform => true;
    }

    /// <summary>The earlier of two descriptors of one kind: replaced by <see cref="DupDescB"/>.</summary>
    [GroupType(typeof(DupKind))]
    public sealed class DupDescA : IEntityDescriptor
    {
        private static readonly IComponentBuilder[] s_builders = { new ComponentBuilder<Extra>(), new ComponentBuilder<Health>() };

        public IComponentBuilder[] ComponentsToBuild => s_builders;

        public bool CreateBindTransform => false;
    }

    /// <summary>
    /// Names the same kind as DupDescA but leaves out Extra, so the component list shows which of
    /// the two descriptors won.
    /// </summary>
    [GroupType(typeof(DupKind))]
    public sealed class DupDescB : IEntityDescriptor
    {
        private static readonly IComponentBuilder[] s_builders = { new ComponentBuilder<Health>() };

        public IComponentBuilder[] ComponentsToBuild => s_builders;

        public bool CreateBindTransform => false;
    }

    /// <summary>A view descriptor: never registered, even though it names a kind.</summary>
    [GroupType(typeof(BulletKind))]
    [GroupTypeView(1)]
    public sealed class BulletViewDesc : IEntityDescriptorView
    {
        private static readonly IComponentBuilder[] s_builders = { new ComponentBuilder<Health>() };

        public IComponentBuilder[] ComponentsToBuild => s_builders;

        public bool CreateBindTransform => false;
    }
}
