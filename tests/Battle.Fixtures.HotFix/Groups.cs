/*
 * Declares empty Group types whose component lists sit in their type arguments; sleeping and
 * living enemies have the same list and differ only by type and by the capacity attribute.
 */
using FECS;
using FECS.Game;

namespace Battle.Fixtures.HotFix
{
    public sealed class EnemySleepGroup : Group<Enemy, Unit, Anim, View>
    {
    }

    /// <summary>Small, so that tests grow it past its capacity.</summary>
    [Group.Capacity(16, 1024)]
    public sealed class EnemyAliveGroup : Group<Enemy, Unit, Anim, View>
    {
    }

    public sealed class PlayerAliveGroup : Group<Player, Unit, Anim, View>
    {
    }

    public sealed class SummonAliveGroup : Group<Summon, Unit, Anim, View>
    {
    }

    public sealed class ProjectileGroup : Group<RemoteProjectile, Mesha, View>
    {
    }
}
