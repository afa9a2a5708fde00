/*
 * Checks ErrorCore's mapping from code to name and its rule for which codes make an RPC throw.
 * Reflection compares each public constant with GetName, so a constant lacking a name is caught,
 * while the tables fix chosen codes and range edges.
 */
using System.Linq;
using System.Reflection;

namespace Tempo.Tests
{
    public sealed class ErrorCoreTests
    {
        [Fact]
        public void GetName_spells_every_constant_except_the_range_marker()
        {
            FieldInfo[] constants = typeof(ErrorCore).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).ToArray();
            // Adding or removing a public constant means updating this count along with GetName.
            Assert.Equal(50, constants.Length);
            // Values must be distinct, since GetName can return just one name per number.
            Assert.Equal(constants.Length, constants.Select(f => (int)f.GetRawConstantValue()!).Distinct().Count());
            foreach (FieldInfo constant in constants)
            {
                int value = (int)constant.GetRawConstantValue()!;
                // ERR_MyErrorCode is the one constant that gets the "unknown error" text instead
                // of its own name.
                string expected = constant.Name == nameof(ErrorCore.ERR_MyErrorCode) ? "未知错误" : constant.Name;
                Assert.Equal(expected, ErrorCore.GetName(value));
            }
        }

        [Theory]
        [InlineData(0, "未知错误")]
        [InlineData(110000, "未知错误")]
        [InlineData(100224, "未知错误")]
        [InlineData(-1, "未知错误")]
        [InlineData(110206, "ERR_KcpChannelAcceptTimeout")]
        [InlineData(110005, "ERR_PacketParserError")]
        [InlineData(100208, "ERR_PeerDisconnect")]
        [InlineData(200002, "ERR_Timeout")]
        public void GetName_table(int error, string expected)
        {
            Assert.Equal(expected, ErrorCore.GetName(error));
        }

        /// <summary>
        /// The rows sit on the edges: -1 and 0 do not throw but -2 does, and 200000 is the last
        /// throwing code before 200001.
        /// </summary>
        [Theory]
        [InlineData(0, false)]
        [InlineData(-1, false)]
        [InlineData(-2, true)]
        [InlineData(int.MinValue, true)]
        [InlineData(100208, true)]
        [InlineData(200000, true)]
        [InlineData(200001, false)]
        [InlineData(200002, false)]
        [InlineData(int.MaxValue, false)]
        public void IsRpcNeedThrowException_table(int error, bool expected)
        {
            Assert.Equal(expected, ErrorCore.IsRpcNeedThrowException(error));
        }

        [Fact]
        public void Success_is_zero()
        {
            Assert.Equal(0, ErrorCode.ERR_Success);
        }
    }
}
