/*
 * Runs the chat tool end to end: a server process and its clients talk over loopback TCP or KCP
 * and are judged by the lines they print and by their exit codes. Tool starts a process and queues
 * the lines of both output pipes; WaitLine takes lines off that queue until one matches, so a test
 * must wait for lines in the order they are printed. StartServer comes first in each test, because
 * the clients need the port that the server reports. Disposing a Tool kills a process that is
 * still running, so a server does not outlive its test.
 */
using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Linq;
using System.Reflection;
using System.Text.RegularExpressions;
using System.Threading.Tasks;

namespace Tempo.Tests.Tcp
{
    /// <summary>The chat tool started as its own processes, the way a user starts it.</summary>
    public sealed class TempoChatToolTests
    {
        /// <summary>
        /// The path comes from assembly metadata. Single throws when the key is absent or present
        /// twice, so a build that does not set it cannot start a tool.
        /// </summary>
        private static readonly string ToolPath = typeof(TempoChatToolTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "TempoChatPath").Value!;

        /// <summary>A started tool whose standard output lines are collected as they come.</summary>
        internal sealed class Tool : IDisposable
        {
            public readonly Process Process;
            /// <summary>
            /// Filled by the output callbacks on other threads and drained by WaitLine. It is not
            /// marked complete when the process ends, so a wait for a line that will not come lasts
            /// until its timeout.
            /// </summary>
            public readonly BlockingCollection<string> Lines = new BlockingCollection<string>();

            public Tool(bool redirectInput, params string[] args)
            {
                // When the tests themselves run under dotnet, that same executable starts the
                // tool, so both use one installation; under another host, dotnet is looked up on
                // the PATH.
                string host = Environment.ProcessPath is string p && System.IO.Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
                ProcessStartInfo start = new ProcessStartInfo(host)
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    RedirectStandardInput = redirectInput,
                    UseShellExecute = false,
                };
                // The tool's path is the first argument to dotnet; what follows it goes to the
                // tool. ArgumentList escapes each entry, so none needs quotes.
                start.ArgumentList.Add(ToolPath);
                foreach (string arg in args) start.ArgumentList.Add(arg);
                Process = Process.Start(start)!;
                // The handlers are attached before reading begins, so no line is missed. Null data
                // marks the end of the stream and is not a line.
                Process.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Add(e.Data); };
                Process.ErrorDataReceived += (_, e) => { if (e.Data != null) Lines.Add("stderr: " + e.Data); };
                // Both pipes are read in the background; one that nobody reads could fill up and
                // block the tool in the middle of a write.
                Process.BeginOutputReadLine();
                Process.BeginErrorReadLine();
            }

            public string WaitLine(Func<string, bool> match)
            {
                // The 60 seconds count anew for each line, not for the whole call. Lines that do
                // not match are consumed, so a later WaitLine cannot find them.
                while (Lines.TryTake(out string? line, 60_000))
                {
                    if (match(line)) return line;
                }

                throw new TimeoutException("The tool printed no such line.");
            }

            public void Dispose()
            {
                // Disposing a Process only releases the handle, so a tool that is still running
                // has to be killed first.
                if (!Process.HasExited) Process.Kill(entireProcessTree: true);
                Process.Dispose();
            }
        }

        private static int StartServer(out Tool server, string transport = "tcp")
        {
            server = new Tool(false, "server", "--" + transport, "127.0.0.1:0", "--seconds", "120", "--seed", "1F2E3D4C5B6A7988");
            string line = server.WaitLine(l => l.StartsWith("listening: " + transport + " ", StringComparison.Ordinal));
            Match m = Regex.Match(line, @"^listening: " + transport + @" 127\.0\.0\.1:(\d+)$");
            Assert.True(m.Success, line);
            return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }

        // All requests go out at once, each with its own deadline: a busy machine makes the replies slow, so the deadline
        // is far beyond any wait, and a lost reply still fails (the run never finishes).
        internal const string EchoTimeout = "600";

        [Fact]
        public void Echo_client_gets_all_200_replies_back()
        {
            int port = StartServer(out Tool server);
            using (server)
            using (Tool client = new Tool(false, "client", "--tcp", "127.0.0.1:" + port, "--echo", "200", "--timeout", EchoTimeout, "--seed", "1F2E3D4C5B6A7988"))
            {
                string line = client.WaitLine(l => l.StartsWith("echo: ", StringComparison.Ordinal));
                // Only the start is compared, because the times after it differ from run to run.
                Assert.StartsWith("echo: 200/200 ok, mean ", line);
                Assert.True(client.Process.WaitForExit(60_000));
                // ExitCode throws while the process is running, so the wait before it has to
                // succeed.
                Assert.Equal(0, client.Process.ExitCode);
            }
        }

        [Fact]
        public void Kcp_echo_client_at_10_percent_loss_gets_all_200_replies_back()
        {
            int port = StartServer(out Tool server, "kcp");
            // The loss is set on the client alone. KCP resends what is lost, so the full 200
            // replies are still expected.
            using (server)
            using (Tool client = new Tool(false, "client", "--kcp", "127.0.0.1:" + port, "--echo", "200", "--timeout", EchoTimeout, "--loss", "10", "--seed", "1F2E3D4C5B6A7988"))
            {
                string line = client.WaitLine(l => l.StartsWith("echo: ", StringComparison.Ordinal));
                Assert.StartsWith("echo: 200/200 ok, mean ", line);
                Assert.True(client.Process.WaitForExit(60_000));
                Assert.Equal(0, client.Process.ExitCode);
            }
        }

        [Fact]
        public void A_client_with_another_seed_is_told_what_to_check_on_both_ends()
        {
            int port = StartServer(out Tool server);
            // Only the last argument matters here: this seed differs from the one StartServer
            // gives to the server.
            using (server)
            using (Tool client = new Tool(false, "client", "--tcp", "127.0.0.1:" + port, "--echo", "3", "--seed", "0000000000000001"))
            {
                // The server cannot read the requests, so none is answered.
                server.WaitLine(l => l == "stderr: a message did not decode: check --seed and --inner on both ends");
                // Standard output and standard error come through two pipes: their lines may arrive in either order.
                string summary = "echo: 0/3 ok, mean 0.0 ms, max 0.0 ms";
                string hint = "stderr: echo: no reply came back for 3 requests: check --seed and --inner on both ends";
                var seen = new System.Collections.Generic.HashSet<string>();
                // The match has a side effect: it notes each expected line and succeeds once both
                // were seen, whichever comes first. With a set, a repeated line does not count
                // twice.
                client.WaitLine(l =>
                {
                    if (l == summary || l == hint) seen.Add(l);
                    return seen.Count == 2;
                });
                Assert.True(client.Process.WaitForExit(60_000));
                Assert.True(client.Process.WaitForExit(60_000));
                // Unanswered requests end in exit code 1, where a complete run ends in 0.
                Assert.Equal(1, client.Process.ExitCode);
            }
        }

        [Fact]
        public void A_chat_line_reaches_the_other_client()
        {
            int port = StartServer(out Tool server);
            using (server)
            using (Tool listener = new Tool(true, "client", "--tcp", "127.0.0.1:" + port, "--name", "bea", "--seed", "1F2E3D4C5B6A7988"))
            using (Tool talker = new Tool(true, "client", "--tcp", "127.0.0.1:" + port, "--name", "al", "--seed", "1F2E3D4C5B6A7988"))
            {
                // The server prints every line it relays, so its output shows when both clients are in.
                listener.Process.StandardInput.WriteLine("hi");
                server.WaitLine(l => l == "bea: hi");
                talker.Process.StandardInput.WriteLine("hello there");
                // Lines are queued from the start of the process, so one that arrived before this
                // wait is still found.
                Task<string> heard = Task.Run(() => listener.WaitLine(l => l == "al: hello there"));
                Assert.Equal("al: hello there", heard.Result);
            }
        }
    }
}
