using System;
using System.Globalization;
using System.Net.Sockets;

namespace Tempo
{
    public sealed partial class TChannel
    {
        /// <summary>
        /// Starts receives until one is pending (from the service's queue): into the receive ring's free tail, or, while
        /// a message body longer than that tail is awaited, straight into the message's own buffer for the rest of the
        /// body, so a large message takes few receives and is copied nowhere on the way.
        /// </summary>
        public void StartRecv()
        {
            while (socket != null)
            {
                SocketAsyncEventArgs args = innArgs!;
                try
                {
                    int tail = recvBuffer.ChunkSize - recvBuffer.LastIndex;
                    if (parser.ReceivingDirect || parser.MissingBodyBytes > tail)
                    {
                        ArraySegment<byte> rest = parser.ReceivingDirect ? parser.DirectRemainder : parser.BeginDirectBody();
                        args.SetBuffer(rest.Array, rest.Offset, rest.Count);
                        recvDirect = true;
                    }
                    else
                    {
                        args.SetBuffer(recvBuffer.Last, recvBuffer.LastIndex, tail);
                        recvDirect = false;
                    }
                }
                catch (Exception)
                {
                    OnError(ErrorCore.ERR_TChannelRecvError);
                    return;
                }

                if (socket.ReceiveAsync(args))
                {
                    return;
                }

                HandleRecv(args);
            }
        }

        /// <summary>Handles a receive that completed on an IO thread, then queues the next receive.</summary>
        public void OnRecvComplete(SocketAsyncEventArgs e)
        {
            HandleRecv(e);
            if (socket == null)
            {
                return;
            }

            Service.Queue.Enqueue(new TArgs { Op = TcpOp.StartRecv, ChannelId = Id });
        }

        private void HandleRecv(SocketAsyncEventArgs e)
        {
            if (socket == null)
            {
                return;
            }

            if (e.SocketError != SocketError.Success)
            {
                OnError((int)e.SocketError);
                return;
            }

            if (e.BytesTransferred == 0)
            {
                OnError(ErrorCore.ERR_PeerDisconnect);
                return;
            }

            if (recvDirect)
            {
                parser.DirectReceived(e.BytesTransferred);
            }
            else
            {
                recvBuffer.LastIndex += e.BytesTransferred;
                if (recvBuffer.LastIndex == recvBuffer.ChunkSize)
                {
                    // Appended eagerly, so the next receive always has a free tail to write into.
                    recvBuffer.AddLast();
                    recvBuffer.LastIndex = 0;
                }
            }

            // A body received straight into its buffer completes with the ring empty, so the parser is asked even then.
            while (socket != null && (recvBuffer.Length > 0 || parser.ReceivingDirect))
            {
                MemoryBuffer? message = null;
                try
                {
                    if (!parser.Parse(ref message))
                    {
                        break;
                    }

                    OnRead(message!);
                }
                catch (Exception exception)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.TcpRecvHandlingError, RemoteAddress, exception));
                    OnError(ErrorCore.ERR_SocketError);
                    return;
                }
            }
        }

        private void OnRead(MemoryBuffer memoryBuffer)
        {
            try
            {
                Service.ReadCallback!(this, memoryBuffer);
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
                OnError(ErrorCore.ERR_PacketParserError);
            }
        }
    }
}
