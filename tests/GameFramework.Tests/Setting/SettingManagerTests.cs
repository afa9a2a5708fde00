/*
 * Checks a setting manager that has no helper: loading, reading, counting and passing a null
 * helper throw the same error.
 */
using GameFramework.Setting;

namespace GameFramework.Tests.Setting
{
    [Collection(StaticsCollection.Name)]
    public sealed class SettingManagerTests
    {
        [Fact]
        public void Every_call_needs_a_helper_first_and_named_calls_a_name()
        {
            var manager = new SettingManager();
            Assert.Equal("Setting helper is invalid.", Assert.Throws<GameFrameworkException>(() => manager.Load()).Message);
            // The empty name is not what gets reported, so the helper is checked before the name.
            Assert.Equal("Setting helper is invalid.", Assert.Throws<GameFrameworkException>(() => manager.GetInt("")).Message);
            Assert.Equal("Setting helper is invalid.", Assert.Throws<GameFrameworkException>(() => _ = manager.Count).Message);
            Assert.Equal("Setting helper is invalid.", Assert.Throws<GameFrameworkException>(() => manager.SetSettingHelper(null!)).Message);
            Assert.Equal(0, manager.Priority);
            // The manager takes no part in the per-frame module update.
            Assert.False(typeof(IGameFrameworkModuleUpdate).IsAssignableFrom(manager.GetType()));
        }
    }
}
