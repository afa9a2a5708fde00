using System.Linq;
using GameFramework;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Tests.Kernel
{
    public sealed class ReferencePoolComponentTests : FrameworkTest
    {
#if DEBUG
        private const bool Development = true;
#else
        private const bool Development = false;
#endif

        [Theory]
        [InlineData("AlwaysEnable", true)]
        [InlineData("OnlyEnableWhenDevelopment", Development)]
        [InlineData("OnlyEnableInEditor", false)]
        [InlineData("AlwaysDisable", false)]
        public void The_strict_check_setting_applies_on_the_first_frame(string setting, bool expected)
        {
            ReferencePool.EnableStrictCheck = !expected;
            Start(Component<BaseComponent>(), Component<ReferencePoolComponent>("\"m_EnableStrictCheck\": \"" + setting + "\""));
            Assert.Equal(!expected, ReferencePool.EnableStrictCheck);

            Frames(1);

            Assert.Equal(expected, ReferencePool.EnableStrictCheck);
            Assert.Equal(expected ? 1 : 0, Infos.Count(l => l == "Strict checking is enabled for the Reference Pool. It will drastically affect the performance."));
        }
    }
}
