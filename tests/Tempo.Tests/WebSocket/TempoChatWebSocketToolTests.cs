/*
 * Runs the chat tool over WebSocket as real processes, using the Tool wrapper of the TCP tests.
 * StartServer returns the end point that the clients then dial, and the tests judge the printed
 * lines and the exit code. Here the test picks the port before the server starts, so a start can
 * fail and is repeated.
 */
using System;
using System.Globalization;
using System.Threading.Tasks;
using Tool = Tempo.Tests.Tcp.TempoChatToolTests.Tool;

namespace Tempo.Tests.WebSocket
{
    /// <summary>The chat tool over WebSocket, started as its own processes.</summary>
    public sealed class TempoChatWebSocketToolTests
    {
        /// <summary>
        /// Server and clients must be given the same seed, or their messages do not decode.
        /// </summary>
        private const string Seed = "1F2E3D4C5B6A7988";

        /// <summary>A server listening on a free port; another process may take the port first, so a failed start is retried.</summary>
        private static string StartServer(out Tool server)
        {
            // The loop ends by returning or by the assertion below, which fails on the sixth
            // failed start (attempt 5).
            for (int attempt = 0; ; attempt++)
            {
                string endPoint = "127.0.0.1:" + WebSocketTest.FreePortForTools().ToString(CultureInfo.InvariantCulture);
                server = new Tool(false, "server", "--ws", endPoint, "--seconds", "120", "--seed", Seed);
                // Waiting for either outcome makes a taken port show at once and not after the 60
                // second timeout.
                string line = server.WaitLine(l => l.StartsWith("listening: ", StringComparison.Ordinal) || l.StartsWith("stderr: cannot listen", StringComparison.Ordinal));
                if (line == "listening: ws " + endPoint)
                {
                    return endPoint;
                }

                // The next round overwrites the variable, so the failed server has to be disposed
                // here.
                server.Dispose();
                Assert.True(attempt < 5, line);
            }
        }

        [Fact]
        public void Echo_client_gets_all_100_replies_back()
        {
            string endPoint = StartServer(out Tool server);
            using (server)
            using (Tool client = new Tool(false, "client", "--ws", endPoint, "--echo", "100", "--timeout", Tcp.TempoChatToolTests.EchoTimeout, "--seed", Seed))
            {
                string line = client.WaitLine(l => l.StartsWith("echo: ", StringComparison.Ordinal));
                Assert.StartsWith("echo: 100/100 ok, mean ", line);
                Assert.True(client.Process.WaitForExit(60_000));
                Assert.Equal(0, client.Process.ExitCode);
            }
        }

        [Fact]
        public void A_chat_line_reaches_the_other_client()
        {
            string endPoint = StartServer(out Tool server);
            using (server)
            using (Tool listener = new Tool(true, "client", "--ws", endPoint, "--name", "bea", "--seed", Seed))
            using (Tool talker = new Tool(true, "client", "--ws", endPoint, "--name", "al", "--seed", Seed))
            {
                // The listener speaks first: once the server has printed its line, the listener is
                // known to be connected and cannot miss what the talker sends.
                listener.Process.StandardInput.WriteLine("hi");
                server.WaitLine(l => l == "bea: hi");
                talker.Process.StandardInput.WriteLine("hello there");
                Task<string> heard = Task.Run(() => listener.WaitLine(l => l == "al: hello there"));
                Assert.Equal("al: hello there", heard.Result);
            }
        }
    }
}
