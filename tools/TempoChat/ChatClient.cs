using System;
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Threading;
using NetChaos;
using Tempo;

namespace TempoChat
{
    /// <summary>Connects to a server; chats (sends the lines typed, prints the others') or runs an echo check.</summary>
    public sealed class ChatClient
    {
        private readonly ToolOptions options;
        private readonly ConcurrentQueue<string?> typed = new ConcurrentQueue<string?>();

        public ChatClient(ToolOptions options)
        {
            this.options = options;
        }

        public int Run()
        {
            using AService service = options.WebSocket
                ? new WService(NetType.Outer)
                : options.IsKcp
                    ? new KService(AddressFamily.InterNetwork, NetworkProtocol.UDP, options.Inner ? NetType.Inner : NetType.Outer)
                    : new TService(AddressFamily.InterNetwork, NetType.Outer);

            // With --loss the client's datagrams go through an in-process relay that drops that share each way.
            using LossyUdpRelay? relay = options.LossPercent > 0
                ? new LossyUdpRelay(options.EndPoint, new LossyUdpOptions { DropUpstream = options.LossPercent / 100, DropDownstream = options.LossPercent / 100 })
                : null;
            uint id = NetServices.CreateConnectChannelId();
            int? failure = null;
            bool connected = false;
            service.ConnectedCallback = _ => connected = true;
            service.ErrorCallback = (_, error) => failure = error;
            service.Create(id, relay?.EndPoint ?? options.EndPoint);
            AChannel channel;
            if (service is WService webSocket)
            {
                // A WebSocket channel starts on Connect and cannot send before it is open; it raises no connected callback.
                WChannel dialled = webSocket.Get(id)!;
                dialled.Connect();
                ToolLoop.Run(service, options.Seconds, () => !dialled.IsConnected && failure == null);
                if (failure != null || !dialled.IsConnected)
                {
                    Console.Error.WriteLine("disconnected: " + (failure is int code ? Describe(code) : "not connected"));
                    return 1;
                }

                connected = true;
                channel = dialled;
            }
            else
            {
                channel = service is KService kcp ? kcp.Get(id)! : ((TService)service).Get(id)!;
            }

            if (options.Echo > 0)
            {
                return new EchoRun(channel, options.Echo, options.TimeoutSeconds).Run(service, options.Seconds, () => failure);
            }

            service.ReadCallback = (from, buffer) =>
            {
                (ushort _, MessageObject? message) = MessageSerializeHelper.ToMessage(from.GetService(), buffer, from);
                from.Recycle(buffer);
                if (message == null) DecodeHint.Report();
                if (message is ChatLine line)
                {
                    Console.WriteLine(line.Name + ": " + line.Text);
                }

                message?.Dispose();
            };

            // Console input blocks, so a reader thread hands the lines to the main loop; null marks the end of input.
            Thread reader = new Thread(() =>
            {
                string? text;
                while ((text = Console.ReadLine()) != null)
                {
                    typed.Enqueue(text);
                }

                typed.Enqueue(null);
            }) { IsBackground = true, Name = "TempoChat stdin" };
            reader.Start();

            bool inputEnded = false;
            int drainFrames = 0;
            ToolLoop.Run(service, options.Seconds, () =>
            {
                if (failure != null)
                {
                    return false;
                }

                while (typed.TryDequeue(out string? text))
                {
                    if (text == null)
                    {
                        inputEnded = true;
                        break;
                    }

                    ChatLine line = MessageObject.Create<ChatLine>();
                    line.Name = options.Name;
                    line.Text = text;
                    channel.Send(line);
                }

                // After the input ends, a few more frames let the last lines leave before the process exits.
                return !inputEnded || (connected && ++drainFrames < 200);
            });

            if (failure != null)
            {
                Console.Error.WriteLine("disconnected: " + Describe(failure.Value));
                return 1;
            }

            return 0;
        }

        /// <summary>A removal code with its name: socket errors below 100000, runtime codes above.</summary>
        /// <summary>Says once, when a message from the other end does not decode, what usually differs between the ends.</summary>
        internal static class DecodeHint
        {
            public const string Text = "check --seed and --inner on both ends";
            private static bool s_Reported;

            public static int Failures { get; private set; }

            public static void Report()
            {
                Failures++;
                if (s_Reported) return;
                s_Reported = true;
                Console.Error.WriteLine("a message did not decode: " + Text);
            }
        }

        internal static string Describe(int error) => error + " " + (error < 100000 ? ((SocketError)error).ToString() : ErrorCore.GetName(error));
    }
}
