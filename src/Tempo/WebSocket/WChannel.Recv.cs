using System;
using System.Buffers;
using System.Globalization;
using System.IO;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;

namespace Tempo
{
    public sealed partial class WChannel
    {
        /// <summary>Starts the receive loop, which nobody awaits; its continuations run on pool threads.</summary>
        internal void StartRecv()
        {
            _ = StartRecvAsync();
        }

        private async Task StartRecvAsync()
        {
            CancellationToken token;
            try
            {
                token = cancellationTokenSource.Token;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            // A message gathers here across receives until its last fragment; the array is handed to the posted
            // read step, which copies it into a buffer of the service's pool on the main loop.
            byte[]? gather = null;
            int gathered = 0;
            try
            {
                while (IsConnected && !token.IsCancellationRequested)
                {
                    WebSocket? socket = webSocket;
                    if (socket == null || socket.State != WebSocketState.Open)
                    {
                        return;
                    }

                    ValueWebSocketReceiveResult result = await socket.ReceiveAsync(recvBuffer.AsMemory(), token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close || (result.Count == 0 && result.EndOfMessage && gathered == 0))
                    {
                        if (!IsDisposed)
                        {
                            OnError(ErrorCore.ERR_PeerDisconnect);
                        }

                        if (result.MessageType == WebSocketMessageType.Close)
                        {
                            AnswerClose(socket);
                        }

                        return;
                    }

                    if (gathered + result.Count > MaxMessageSize)
                    {
                        OnError(ErrorCore.ERR_WebsocketMessageTooBig);
                        return;
                    }

                    if (gather == null)
                    {
                        gather = ArrayPool<byte>.Shared.Rent(result.EndOfMessage ? Math.Max(result.Count, 1) : Math.Min(MaxMessageSize, result.Count * 2));
                    }
                    else if (gather.Length < gathered + result.Count)
                    {
                        byte[] larger = ArrayPool<byte>.Shared.Rent(Math.Min(MaxMessageSize, Math.Max(gather.Length * 2, gathered + result.Count)));
                        gather.AsSpan(0, gathered).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(gather);
                        gather = larger;
                    }

                    recvBuffer.AsSpan(0, result.Count).CopyTo(gather.AsSpan(gathered));
                    gathered += result.Count;
                    if (!result.EndOfMessage)
                    {
                        continue;
                    }

                    byte[] message = gather;
                    int length = gathered;
                    gather = null;
                    gathered = 0;
                    if (!Service.Post(() => OnRead(message, length)))
                    {
                        ArrayPool<byte>.Shared.Return(message);
                        return;
                    }
                }
            }
            catch (Exception e)
            {
                // Disposal cancels or closes whatever is pending; that ends the loop without a report.
                if (IsDisposed || IsCancelled)
                {
                    return;
                }

                if (e is WebSocketException)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.RecvError, ThrowHelper.OneLine(e)));
                    OnError(ErrorCore.ERR_WebsocketRecvError);
                }
                else
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.HandleRecvError, RemoteAddress, ThrowHelper.OneLine(e)));
                    OnError(ErrorCore.ERR_WebsocketError);
                }
            }
            finally
            {
                if (gather != null)
                {
                    ArrayPool<byte>.Shared.Return(gather);
                }
            }
        }

        // The peer's close is answered at once, from here, and the server side then drops the connection, as the
        // server should: waiting for the owner's removal would keep the peer's closing handshake (and a client peer's
        // close, which waits for the server to end the connection) hanging for a frame or more.
        private void AnswerClose(WebSocket socket)
        {
            try
            {
                Task answer;
                lock (closeLock)
                {
                    // Disposal may have sent this end's close already.
                    if (closeFrame != null || socket.State != WebSocketState.CloseReceived)
                    {
                        return;
                    }

                    answer = closeFrame = socket.CloseOutputAsync(socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, socket.CloseStatusDescription, CancellationToken.None);
                }

                if (ChannelType == ChannelType.Accept)
                {
                    _ = answer.ContinueWith(_ => socket.Dispose(), TaskScheduler.Default);
                }
                else
                {
                    _ = answer.ContinueWith(ObserveFault, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
                }
            }
            catch (Exception)
            {
                // Disposal raced the answer; the connection is going anyway.
            }
        }

        // Main loop: the service's pool is touched only here, never on the receiving thread.
        private void OnRead(byte[] message, int length)
        {
            if (IsDisposed)
            {
                ArrayPool<byte>.Shared.Return(message);
                return;
            }

            MemoryBuffer buffer;
            try
            {
                buffer = Service.Fetch(length);
                buffer.Write(message, 0, length);
                buffer.Seek(0, SeekOrigin.Begin);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(message);
            }

            try
            {
                Service.ReadCallback!(this, buffer);
            }
            catch (Exception e)
            {
                Log.Error(e);
                OnError(ErrorCore.ERR_PacketParserError);
            }
        }
    }
}
