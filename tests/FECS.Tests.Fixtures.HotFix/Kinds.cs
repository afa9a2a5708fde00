/*
 * Empty marker types: BaseGroup subclasses name the kinds that groups and descriptors share, and
 * GroupState subclasses subdivide a kind.
 */
namespace FECS.Tests.Fixtures.HotFix
{
    public sealed class UnitKind : BaseGroup
    {
    }

    public sealed class BulletKind : BaseGroup
    {
    }

    public sealed class BoundKind : BaseGroup
    {
    }

    public sealed class DupKind : BaseGroup
    {
    }

    public sealed class Alive : GroupState
    {
    }

    public sealed class Dead : GroupState
    {
    }
}
