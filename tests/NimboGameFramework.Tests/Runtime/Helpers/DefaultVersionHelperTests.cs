/*
 * Checks that the default version helper passes on the engine's application version and reports 0
 * as the internal version.
 */
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Tests
{
    public sealed class DefaultVersionHelperTests
    {
        [Fact]
        public void Game_version_is_the_engine_application_version()
        {
            DefaultVersionHelper helper = new DefaultVersionHelper();
            Assert.Equal(Nimbo.Engine.Application.Version, helper.GameVersion);
            Assert.Equal(0, helper.InternalGameVersion);
        }
    }
}
