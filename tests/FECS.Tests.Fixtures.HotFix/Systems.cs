namespace FECS.Tests.Fixtures.HotFix
{
    /// <summary>Abstract: not numbered; its subclasses are.</summary>
    public abstract class FixtureSystemBase : SystemBase
    {
    }

    public sealed class FixtureSystemA : FixtureSystemBase
    {
    }

    public sealed class FixtureSystemB : FixtureSystemBase
    {
    }
}
