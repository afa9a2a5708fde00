/*
 * Small modules with known priorities and behaviours for the registry tests. JournalModule turns
 * each update and shutdown into a line of text, and its subclasses vary the priority, the tag or
 * what happens during an update. The list is static and shared, so a test must start by clearing
 * it, as the GameFrameworkEntryTests constructor does.
 */
using System.Collections.Generic;

namespace GameFramework.Tests.Kernel
{
    /// <summary>Modules of chosen priorities that note their updates and shutdowns in one journal.</summary>
    internal abstract class JournalModule : GameFrameworkModule, IGameFrameworkModuleUpdate
    {
        public static readonly List<string> Journal = new List<string>();

        public abstract string Tag { get; }

        /// <summary>
        /// Subclasses change OnUpdate, not this method, and call the base version to keep the
        /// journal line.
        /// </summary>
        public void Update(float elapseSeconds, float realElapseSeconds) => OnUpdate(elapseSeconds, realElapseSeconds);

        protected virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) => Journal.Add("update " + Tag);

        internal override void Shutdown() => Journal.Add("shutdown " + Tag);
    }

    /// <summary>
    /// Keeps the inherited priority, which the ordering tests expect to fall between 3 and -2.
    /// </summary>
    internal sealed class ModuleP0 : JournalModule
    {
        public override string Tag => "0";
    }

    /// <summary>
    /// Has the same priority as ModuleP0, so the order of the two depends on creation alone.
    /// </summary>
    internal sealed class ModuleP0b : JournalModule
    {
        public override string Tag => "0b";
    }

    internal sealed class ModuleP7 : JournalModule
    {
        internal override int Priority => 7;

        public override string Tag => "7";
    }

    internal sealed class ModuleP3 : JournalModule
    {
        internal override int Priority => 3;

        public override string Tag => "3";
    }

    /// <summary>
    /// Ties with ModuleP3, to test equal priorities among modules that also have higher and lower
    /// neighbours.
    /// </summary>
    internal sealed class ModuleP3b : JournalModule
    {
        internal override int Priority => 3;

        public override string Tag => "3b";
    }

    internal sealed class ModulePm2 : JournalModule
    {
        internal override int Priority => -2;

        public override string Tag => "-2";
    }

    /// <summary>Creates <see cref="ModuleP3"/> from inside its first update.</summary>
    internal sealed class SpawningModule : JournalModule
    {
        public override string Tag => "spawner";

        protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
            // Journals first, so the spawner's line comes before that of the module it creates.
            base.OnUpdate(elapseSeconds, realElapseSeconds);
            GameFrameworkEntry.GetModule<JournalModule>(typeof(ModuleP3));
        }
    }

    internal sealed class ThrowingModule : JournalModule
    {
        public override string Tag => "throws";

        protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
            // Journals before throwing, which proves that the update was reached and not skipped.
            base.OnUpdate(elapseSeconds, realElapseSeconds);
            throw new System.InvalidOperationException("module update failed");
        }
    }

    /// <summary>
    /// A genuine module type that can't be instantiated, so a direct request for it has to fail at
    /// creation.
    /// </summary>
    internal abstract class AbstractModule : GameFrameworkModule
    {
    }

    /// <summary>Follows the naming rule but lives outside the framework library, so the interface rule never finds it.</summary>
    public interface IMissingManager
    {
    }

    internal sealed class MissingManager : GameFrameworkModule, IMissingManager
    {
        internal override void Shutdown()
        {
        }
    }
}
