/*
 * Declares empty group types that differ only in name and in the type arguments given to Group;
 * EnemySleepGroup and EnemyAliveGroup use the same four.
 */
using FECS;
using FECS.Game;

namespace HotFix.Game.Battle.Layout
{
    public sealed class EnemySleepGroup : Group<Enemy, Unit, Anim, View>
    {
    }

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
