/*
 * Looks types up by assembly-qualified name: a hit gives the type, while an unknown assembly, or
 * an unknown type in a known assembly, gives null instead of an exception.
 */
namespace GameFramework.Tests
{
    public sealed class AssemblyLookupTests
    {
        [Theory]
        [InlineData("No.Such.Type, No.Such.Assembly")]
        [InlineData("No.Such.Type, GameFramework")]
        public void GetType_of_an_assembly_qualified_name_that_misses_returns_null(string typeName)
        {
            Assert.Null(Utility.Assembly.GetType(typeName));
        }

        [Fact]
        public void GetType_finds_an_assembly_qualified_name()
        {
            Assert.Equal(typeof(ReferencePool), Utility.Assembly.GetType("GameFramework.ReferencePool, GameFramework"));
        }
    }
}
