using System;
using System.Buffers;
using System.Globalization;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;

namespace Tempo
{
    public sealed partial class WChannel
    {
        /// <summary>
        /// Sends the buffer's bytes from its position to its end as one binary message, after every earlier send of the
        /// channel; the buffer returns to the service's pool (on the main loop) once the message went out.
        /// Fails at once on a disposed or not yet connected channel.
        /// </summary>
        public override void Send(MemoryBuffer memoryBuffer) => Enqueue(memoryBuffer, recycle: true);

        /// <summary>As <see cref="Send(MemoryBuffer)"/>, but the bytes are copied at once and the buffer stays with the caller, unchanged.</summary>
        public override void SendNoRecycle(MemoryBuffer memoryBuffer) => Enqueue(memoryBuffer, recycle: false);

        private void Enqueue(MemoryBuffer memoryBuffer, bool recycle)
        {
            if (IsDisposed)
            {
                throw new InvalidOperationException(ThrowHelper.DisposedSend);
            }

            if (!IsConnected)
            {
                throw new InvalidOperationException(ThrowHelper.NotConnectedSend);
            }

            // The copy is taken now, so the caller may reuse the buffer at once and each message keeps its own bytes
            // while it waits behind the send in flight.
            int length = (int)(memoryBuffer.Length - memoryBuffer.Position);
            byte[] array = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
            memoryBuffer.GetBuffer().AsSpan((int)memoryBuffer.Position, length).CopyTo(array);
            Outgoing outgoing = new Outgoing(array, length, recycle ? memoryBuffer : null);

            bool start;
            lock (sendLock)
            {
                sendQueue.Enqueue(outgoing);
                start = !isSending;
                isSending = true;
            }

            if (start)
            {
                _ = Task.Run(SendLoopAsync);
            }
        }

        // Pool thread: one send in flight at a time (the WebSocket allows no more), draining the queue in order.
        private async Task SendLoopAsync()
        {
            WebSocket? socket = webSocket;
            CancellationToken token;
            try
            {
                token = cancellationTokenSource.Token;
            }
            catch (ObjectDisposedException)
            {
                DropQueued();
                return;
            }

            while (true)
            {
                Outgoing next;
                lock (sendLock)
                {
                    if (!sendQueue.TryDequeue(out next))
                    {
                        isSending = false;
                        return;
                    }
                }

                try
                {
                    if (socket == null)
                    {
                        throw new ObjectDisposedException(nameof(WChannel));
                    }

                    await socket.SendAsync(next.Array.AsMemory(0, next.Length), WebSocketMessageType.Binary, true, token).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    next.Release(Service);
                    // A send cut short by disposal, or by a failure already reported, is not news.
                    if (!IsDisposed && !IsCancelled && Error == 0)
                    {
                        Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.SendError, ThrowHelper.OneLine(e)));
                        OnError(ErrorCore.ERR_WebsocketSendError);
                    }

                    DropQueued();
                    return;
                }

                next.Release(Service);
            }
        }

        // After a failed send nothing more can leave; the queued messages give their buffers back and sending stops
        // for good (isSending stays set, so later sends queue nowhere: the channel is on its way out).
        private void DropQueued()
        {
            lock (sendLock)
            {
                isSending = true;
                while (sendQueue.TryDequeue(out Outgoing dropped))
                {
                    dropped.Release(Service);
                }
            }
        }
    }
}
