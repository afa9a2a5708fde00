using System;

namespace FECS.Tests.Fixtures.HotFix
{
    public sealed class EnemyAliveGroup : Group<UnitKind, Alive>
    {
    }

    public sealed class EnemyDeadGroup : Group<UnitKind, Dead>
    {
    }

    /// <summary>Mirrors <see cref="EnemyAliveGroup"/>: same id, no set.</summary>
    public sealed class VEnemyAliveGroup : GroupV<UnitKind, Alive>
    {
    }

    /// <summary>A variant that no group's name ends it.</summary>
    public sealed class VOrphanVariant : GroupV<UnitKind>
    {
    }

    [Group.Capacity(16, 64)]
    public sealed class BulletGroup : Group<BulletKind>
    {
    }

    [Group.Capacity(16, 64)]
    public sealed class BulletSpentGroup : Group<BulletKind, Dead>
    {
    }

    [Group.Capacity(2, 4)]
    public sealed class TinyGroup : Group<BulletKind>
    {
    }

    [Group.Capacity(4, 1024)]
    public sealed class BoundGroup : Group<BoundKind>
    {
    }

    public sealed class DupGroup : Group<DupKind>
    {
    }

    /// <summary>Throws after the base constructor registered it: the scan logs it and goes on.</summary>
    public sealed class BrokenGroup : Group<UnitKind>
    {
        public BrokenGroup()
        {
            throw new InvalidOperationException("fixture group refuses to start");
        }
    }

    // Ordinal order: "OrderA" < "OrderAB" < "Ordera".
    public sealed class Ordera : Group<UnitKind>
    {
    }

    public sealed class OrderAB : Group<UnitKind>
    {
    }

    public sealed class OrderA : Group<UnitKind>
    {
    }

    /// <summary>Abstract: skipped by the scan.</summary>
    public abstract class AbstractGroup : Group<UnitKind>
    {
    }
}
