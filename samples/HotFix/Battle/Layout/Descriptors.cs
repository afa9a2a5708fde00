using FECS;
using FECS.Game;

namespace HotFix.Game.Battle.Layout
{
    /// <summary>Five own records, then the enemy's view part from column 5.</summary>
    [GroupType(typeof(Enemy))]
    public sealed class EnemyLogicDesc : EntityDescBase
    {
        private static readonly IComponentBuilder[] s_own =
        {
            new ComponentBuilder<LogicId>(), new ComponentBuilder<LogicCamp>(), new ComponentBuilder<LogicStats>(),
            new ComponentBuilder<LogicPosition>(), new ComponentBuilder<LogicSkill>(),
        };

        public EnemyLogicDesc() : base(EnemyDesc._builders, s_own)
        {
        }
    }

    /// <summary>Five own records, then the player's view part from column 5.</summary>
    [GroupType(typeof(Player))]
    public sealed class PlayerLogicDesc : EntityDescBase
    {
        private static readonly IComponentBuilder[] s_own =
        {
            new ComponentBuilder<LogicId>(), new ComponentBuilder<LogicStats>(), new ComponentBuilder<LogicCamp>(),
            new ComponentBuilder<LogicSkill>(), new ComponentBuilder<LogicPosition>(),
        };

        public PlayerLogicDesc() : base(PlayerDesc._builders, s_own)
        {
        }
    }

    /// <summary>Four own records, then the summon's view part from column 4.</summary>
    [GroupType(typeof(Summon))]
    public sealed class SummonLogicDesc : EntityDescBase
    {
        private static readonly IComponentBuilder[] s_own =
        {
            new ComponentBuilder<LogicId>(), new ComponentBuilder<LogicCamp>(), new ComponentBuilder<LogicPosition>(),
            new ComponentBuilder<LogicSkill>(),
        };

        public SummonLogicDesc() : base(SummonDesc._builders, s_own)
        {
        }
    }

    /// <summary>One own record, then the remote projectile's view part from column 1.</summary>
    [GroupType(typeof(RemoteProjectile))]
    public sealed class RemoteProjectileLogicDesc : EntityDescBase
    {
        private static readonly IComponentBuilder[] s_own = { new ComponentBuilder<LogicPosition>() };

        public RemoteProjectileLogicDesc() : base(RemoteProjectileDesc._builders, s_own)
        {
        }
    }
}
