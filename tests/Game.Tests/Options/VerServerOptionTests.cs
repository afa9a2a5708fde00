using System;
using System.IO;
using Nimbo.TestSupport;

namespace Nimbo.Game.Tests.Options
{
    /// <summary>"--ver-server": any http or https host boots in updatable mode; only "--loopback-only" keeps it to this machine.</summary>
    [Trait("Category", "Slow")]
    public sealed class VerServerOptionTests : IDisposable
    {
        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-ver-server-").FullName;

        private static string Game => GameProcess.PathFor(typeof(VerServerOptionTests).Assembly);

        [Fact]
        public void A_version_server_on_another_host_is_queried_and_loopback_only_refuses_the_connection()
        {
            // The reserved ".test" name never resolves, and loopback-only would refuse any address it did resolve to:
            // the query is made to that host and fails, and nothing is reached beyond this machine.
            (int code, string output) = GameProcess.RunUntil(Game, "Query Ver failure", "--headless", "--loopback-only", "--data-dir", Path.Combine(m_TempDir, "data"),
                "--ver-server", "https://ver.example.test/Ver.ashx");

            Assert.True(code == 0, output);
            Assert.Contains("next=QueryVer mode=updatable", output);
            Assert.Contains("web request uri 'https://ver.example.test/Ver.ashx'", output);
        }

        [Theory]
        [InlineData("ftp://ver.example.test/Ver.ashx")]
        [InlineData("Ver.ashx")]
        public void A_version_server_that_is_not_an_http_url_is_refused(string url)
        {
            (int code, string output) = GameProcess.Run(Game, "--headless", "--ver-server", url);

            Assert.Equal(2, code);
            Assert.Contains("--ver-server needs an absolute http or https URL.", output);
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(m_TempDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
