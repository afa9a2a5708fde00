/*
 * Runs the generator script in check mode; a nonzero exit code fails the test and shows its
 * output.
 */
using Nimbo.TestSupport;

namespace Main.Tests.Battle
{
    public sealed class BattleWorldGeneratorTests
    {
        [Fact]
        public void Regenerating_the_declarations_changes_nothing()
        {
            (int code, string output) = RepositoryScript.Run("python3", "tools/battle/gen.py --check");
            Assert.True(code == 0, output);
        }
    }
}
