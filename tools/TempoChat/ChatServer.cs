/*
 * Runs the listening end of the tool on one of three transports chosen from the options:
 * WebSocket, KCP or TCP. Run creates the service, hooks its three callbacks and hands it to
 * ToolLoop, whose rounds call the service's Update. The accept and error callbacks keep the client
 * list, which OnRead walks to pass a chat line on. OnRead decodes each incoming buffer and picks
 * the answer by message type.
 */
using System;
using System.Collections.Generic;
using Tempo;

namespace TempoChat
{
    /// <summary>Accepts clients, broadcasts each chat line to the other clients and answers echo requests.</summary>
    public sealed class ChatServer
    {
        private readonly ToolOptions options;
        private readonly List<AChannel> clients = new List<AChannel>();

        public ChatServer(ToolOptions options)
        {
            this.options = options;
        }

        public int Run()
        {
            using AService service = options.WebSocket
                ? new WService(new[] { "http://" + options.EndPoint + "/" }, NetType.Outer)
                : options.IsKcp
                    ? new KService(options.EndPoint, NetworkProtocol.UDP, options.Inner ? NetType.Inner : NetType.Outer)
                    : new TService(options.EndPoint, NetType.Outer);
            // Accepting adds a channel and an error takes it out, so a broadcast goes to the
            // channels still listed.
            service.AcceptCallback = (channel, _) => clients.Add(channel);
            service.ErrorCallback = (channel, _) => clients.Remove(channel);
            service.ReadCallback = OnRead;
            if (service is WService webSocket)
            {
                // The listener's start failure is only logged by the service; the tool must not claim to listen.
                if (!webSocket.IsListening)
                {
                    Console.Error.WriteLine("cannot listen on http://" + options.EndPoint + "/");
                    return 1;
                }

                Console.WriteLine("listening: ws " + options.EndPoint);
            }
            else
            {
                Console.WriteLine(service is KService kcp ? "listening: kcp " + kcp.LocalEndPoint : "listening: tcp " + ((TService)service).LocalEndPoint);
            }

            Console.Out.Flush();
            // The step is always true, so only the time limit ends the loop; with Seconds at 0 it
            // keeps running.
            ToolLoop.Run(service, options.Seconds, () => true);
            return 0;
        }

        private void OnRead(AChannel from, MemoryBuffer buffer)
        {
            (ushort _, MessageObject? message) = MessageSerializeHelper.ToMessage(from.GetService(), buffer, from);
            from.Recycle(buffer);
            // A buffer that does not decode gives null, which matches no case below and gets no
            // answer.
            if (message == null) ChatClient.DecodeHint.Report();
            switch (message)
            {
                case ChatLine line:
                    Console.WriteLine(line.Name + ": " + line.Text);
                    foreach (AChannel client in clients)
                    {
                        if (client != from)
                        {
                            // Each recipient gets its own ChatLine, because the received one is
                            // disposed at the end of this method.
                            ChatLine copy = MessageObject.Create<ChatLine>();
                            copy.Name = line.Name;
                            copy.Text = line.Text;
                            client.Send(copy);
                        }
                    }

                    break;
                case EchoRequest request:
                    EchoResponse response = MessageObject.Create<EchoResponse>();
                    // The client finds its waiting request by this id, so it must come back
                    // unchanged.
                    response.RpcId = request.RpcId;
                    response.Error = 0;
                    response.Data = request.Data;
                    from.Send(response);
                    break;
            }

            message?.Dispose();
        }
    }
}
