using System.Text;
using FECS.Game;

namespace HotFix.Game.Battle
{
    /// <summary>
    /// One feature of the battle demo (projectiles, deaths, bars, …), each in its own file: it registers its kinds,
    /// runs its part of the logic and folds its records into the status hash. Its view systems have their rows in
    /// <see cref="BattleFrameOrder"/>.
    /// </summary>
    public abstract class BattleFeature
    {
        /// <summary>Every feature of the demo, in the order they act within a frame.</summary>
        public static BattleFeature[] CreateAll() => new BattleFeature[]
        {
            new Features.Terrain(),
            new Features.Boss(),
            new Features.CircleRegions(),
            new Features.Swords(),
            new Features.SwordLogin(),
            new Features.Projectiles(),
            // Before the deaths, which move a killed enemy into the dying group.
            new Features.DeathParticles(),
            new Features.ItemDrops(),
            new Features.Deaths(),
            new Features.ShadowClones(),
            new Features.Attachments(),
            new Features.BloodBars(),
            new Features.DamageNumbers(),
            new Features.ScriptedBullets(),
            new Features.Trails(),
            new Features.Ropes(),
            new Features.NpcMarkers(),
            new Features.Sparks(),
            // Last: it points its bolts at the units' rows once every other feature moved them for the frame.
            new Features.Lightning(),
        };

        /// <summary>Registers the feature's kinds with the families before they are finished.</summary>
        public virtual void RegisterKinds(BattleDemo demo)
        {
        }

        /// <summary>Creates the feature's scene objects (map, lights, UI).</summary>
        public virtual void CreateScenery(BattleDemo demo)
        {
        }

        /// <summary>After the world started, before the armies are spawned.</summary>
        public virtual void Start(BattleDemo demo, GameWorld world)
        {
        }

        /// <summary>After the armies and the players were spawned.</summary>
        public virtual void ArmiesSpawned()
        {
        }

        /// <summary>A unit was created (an enemy, or a player when <paramref name="player"/>), at the start or as a reinforcement.</summary>
        public virtual void UnitSpawned(FECS.EID id, bool player)
        {
        }

        /// <summary>One step of the logic at the logic rate, after the armies' step.</summary>
        public virtual void LogicStep(float step)
        {
        }

        /// <summary>
        /// Enemy <paramref name="id"/> (soldier <paramref name="soldier"/> of the plan) ran out of health; true when the
        /// feature took it (the plan then leaves the unit to it), false to let it fight on healed.
        /// </summary>
        public virtual bool Kill(int soldier, FECS.EID id) => false;

        public virtual void BeforeViewSystems(float dt)
        {
        }

        public virtual void AfterViewSystems(float dt)
        {
        }

        /// <summary>Folds what the feature's systems wrote into the status hash.</summary>
        public virtual void Hash(ref BattleHash hash)
        {
        }

        /// <summary>Appends the feature's " key=value" pairs to the status line.</summary>
        public virtual void AppendKeys(StringBuilder line)
        {
        }

        public virtual void Dispose()
        {
        }
    }
}
