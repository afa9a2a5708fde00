/*
 * Starts the chat tool as a separate server process and connects to it from this process over one
 * of three transports. Crafted builds malformed messages, SendRaw encrypts and sends them, and the
 * test counts refusals in the server's output until there is one for each message. A separate
 * client process must then complete 20 echoes. Waiting goes through PumpTicking, which keeps the
 * local service running and the test clock moving.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Tempo.Tests.Tcp;
using Tempo.Tests.WebSocket;
using Tool = Tempo.Tests.Tcp.TempoChatToolTests.Tool;

namespace Tempo.Tests.Net
{
    /// <summary>
    /// Hostile wire messages sent to the chat tool's real server processes over TCP, WebSocket and KCP, scrambled
    /// with the channel's own key as any peer can: the server refuses each one and goes on serving a good client.
    /// </summary>
    public sealed class CraftedPacketServerTests : TcpTest
    {
        /// <summary>Bodies of the chat line (opcode 1), echo request (2) and response (3): string headers near int.MinValue, lengths past the end, huge counts.</summary>
        private static List<byte[]> Crafted()
        {
            List<byte[]> wires = new List<byte[]>();
            // MemoryPack stores a UTF-8 string's byte count as its complement, so int.MinValue
            // claims 2147483647 bytes and int.MinValue + 3 claims 2147483644. Adding even a small
            // amount to such a count can overflow an int. Four headers times three UTF-16 lengths
            // give 12 messages.
            for (int header = int.MinValue; header <= int.MinValue + 3; header++)
            {
                foreach (int utf16Length in new[] { -1, 0, 1 })
                {
                    byte[] wire = new byte[15];
                    wire[0] = 1;
                    // The first two bytes hold the opcode, low byte first; this third one is
                    // MemoryPack's member count.
                    wire[2] = 2;
                    BinaryPrimitives.WriteInt32LittleEndian(wire.AsSpan(3), header);
                    BinaryPrimitives.WriteInt32LittleEndian(wire.AsSpan(7), utf16Length);
                    wires.Add(wire);
                }
            }

            // Each length gives a request and a response, 8 messages in all and 20 with those
            // above. The request ends right after its length field, so even the modest 5 points
            // past the end.
            foreach (int length in new[] { 5, int.MaxValue, -2, 0x40000000 })
            {
                byte[] request = new byte[11];
                request[0] = 2;
                request[2] = 2;
                BinaryPrimitives.WriteInt32LittleEndian(request.AsSpan(7), length);
                wires.Add(request);
                byte[] response = new byte[16];
                response[0] = 3;
                response[2] = 4;
                // The complement makes this a string header: 5 becomes -6, a claim of 5 UTF-8
                // bytes with a single byte left, while -2 becomes 1, which MemoryPack reads as a
                // UTF-16 length.
                BinaryPrimitives.WriteInt32LittleEndian(response.AsSpan(7), ~length);
                BinaryPrimitives.WriteInt32LittleEndian(response.AsSpan(11), 0);
                wires.Add(response);
            }

            return wires;
        }

        private static void SendRaw(AChannel channel, byte[] wire)
        {
            MemoryBuffer buffer = channel.Fetch(wire.Length);
            buffer.Write(wire, 0, wire.Length);
            // The opcode in the first two bytes stays plain and only the rest is encrypted.
            // GetBuffer exposes the whole array, so the offset counts from Origin. With another
            // key the server would decode noise instead of the chosen fields.
            Encrypt.StreamEncrypt(buffer.GetBuffer(), buffer.Origin + 2, wire.Length - 2, channel.EncryptionKey);
            // Writing left the position at the end, so it goes back to the start of the message
            // before sending.
            buffer.Seek(0, SeekOrigin.Begin);
            channel.Send(buffer);
        }

        /// <summary>
        /// Returns the address that the server really listens on; the caller owns the process and
        /// must dispose it.
        /// </summary>
        private static string StartServer(string transport, out Tool server)
        {
            for (int attempt = 0; ; attempt++)
            {
                // TCP and KCP ask for port 0 and learn the real port from the output line.
                // WebSocket needs a port chosen beforehand, which another process may take before
                // the server binds it, hence the retries.
                string endPoint = "127.0.0.1:" + (transport == "ws" ? WebSocketTest.FreePortForTools().ToString(CultureInfo.InvariantCulture) : "0");
                server = new Tool(false, "server", "--" + transport, endPoint, "--seconds", "120");
                string line = server.WaitLine(l => l.StartsWith("listening: ", StringComparison.Ordinal) || l.StartsWith("stderr: cannot listen", StringComparison.Ordinal));
                Match match = Regex.Match(line, "^listening: " + transport + @" (127\.0\.0\.1:\d+)$");
                if (match.Success)
                {
                    return match.Groups[1].Value;
                }

                server.Dispose();
                // Attempts 0 to 4 may fail and be repeated; the sixth failure ends the test with
                // the server's line as the message.
                Assert.True(attempt < 5, line);
            }
        }

        [Theory]
        [InlineData("tcp")]
        [InlineData("ws")]
        [InlineData("kcp")]
        public void Server_refuses_every_crafted_body_and_keeps_serving_a_good_client(string transport)
        {
            string endPoint = StartServer(transport, out Tool server);
            using (server)
            {
                IPEndPoint target = IPEndPoint.Parse(endPoint);
                AService service = Own<AService>(transport switch
                {
                    "tcp" => new TService(AddressFamily.InterNetwork, NetType.Outer),
                    "ws" => new WService(NetType.Outer),
                    _ => new KService(AddressFamily.InterNetwork, NetworkProtocol.UDP, NetType.Outer),
                });
                bool connected = false;
                service.ConnectedCallback = _ => connected = true;
                service.ReadCallback = (channel, buffer) => channel.Recycle(buffer);
                uint id = NetServices.CreateConnectChannelId();
                service.Create(id, target);
                AChannel channel;
                // Each transport becomes usable differently. A WebSocket channel is dialled
                // explicitly and polled, KCP waits for the connected callback before its channel
                // is fetched, and the TCP channel is used at once.
                if (service is WService webSocket)
                {
                    WChannel dialled = webSocket.Get(id)!;
                    dialled.Connect();
                    PumpTicking(() => dialled.IsConnected, service);
                    channel = dialled;
                }
                else if (service is KService kcp)
                {
                    PumpTicking(() => connected, service);
                    channel = kcp.Get(id)!;
                }
                else
                {
                    channel = ((TService)service).Get(id)!;
                }

                List<byte[]> crafted = Crafted();
                // One channel carries all the messages, so reaching the full count also shows that
                // a refusal does not cut the connection.
                foreach (byte[] wire in crafted)
                {
                    SendRaw(channel, wire);
                }

                // The server logs each body it refuses; once all are logged it has read every one.
                int refused = 0;
                PumpTicking(() =>
                {
                    // Fails at once if the server dies instead of waiting for lines that cannot
                    // come. The exit code is read only after an exit, because Process.ExitCode
                    // throws while the process runs.
                    Assert.False(server.Process.HasExited, "the server ended with exit code " + (server.Process.HasExited ? server.Process.ExitCode : 0));
                    // TryTake does not block, so the pump gets control back when no output is
                    // waiting.
                    while (server.Lines.TryTake(out string? line))
                    {
                        if (line.Contains("消息解码错误", StringComparison.Ordinal))
                        {
                            refused++;
                        }
                    }

                    return refused >= crafted.Count;
                }, service);
                // The pump stops at the expected count or above it, so this also catches more
                // refusals than messages.
                Assert.Equal(crafted.Count, refused);

                using Tool client = new Tool(false, "client", "--" + transport, endPoint, "--echo", "20");
                string result = client.WaitLine(l => l.StartsWith("echo: ", StringComparison.Ordinal));
                Assert.StartsWith("echo: 20/20 ok, mean ", result);
                // The exit code can be read only once the client has ended, which gets up to a
                // minute.
                Assert.True(client.Process.WaitForExit(60_000));
                Assert.Equal(0, client.Process.ExitCode);
                Assert.False(server.Process.HasExited);
            }
        }

        /// <summary><see cref="TcpTest.Pump"/> with the test clock following real time, as KCP's timers need.</summary>
        private void PumpTicking(Func<bool> done, AService service)
        {
            long last = Environment.TickCount64;
            Pump(() =>
            {
                long now = Environment.TickCount64;
                // Advances by the real time since the last pass, but by at least 1 ms, so the
                // clock moves even when two passes read the same tick value.
                Advance(Math.Max(1, now - last));
                last = now;
                return done();
            }, service);
        }
    }
}
