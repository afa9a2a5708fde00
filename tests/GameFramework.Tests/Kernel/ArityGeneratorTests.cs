/*
 * Runs the arity generator in check mode; a nonzero exit code fails the test and shows the
 * script's output.
 */
using Nimbo.TestSupport;

namespace GameFramework.Tests
{
    public sealed class ArityGeneratorTests
    {
        [Fact]
        public void Regenerating_the_arity_and_event_args_families_changes_nothing()
        {
            (int code, string output) = RepositoryScript.Run("python3", "tools/arity/gen.py --check");
            Assert.True(code == 0, output);
        }
    }
}
