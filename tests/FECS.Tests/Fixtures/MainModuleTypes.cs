using FECS.Tests.Fixtures.HotFix;

namespace FECS.Tests.Ecs
{
    // Types the registry finds in the main module (this test assembly). Their full names sort before every fixture
    // type, yet they are numbered after them: the hot-update module is scanned first.

    public sealed class AaaMainGroup : Group<UnitKind>
    {
    }

    public struct MainOnly : IComponent
    {
        public int Value;
    }
}
