using System;
using System.Collections.Generic;

namespace Tempo.Tests.Fixtures
{
    /// <summary>
    /// A test-side request-response layer over <see cref="Session"/> and <see cref="RpcInfo"/>: ids from
    /// <see cref="Session.RpcId"/>, responses matched by <see cref="IResponse.RpcId"/>, and time-outs on the
    /// client frame clock that complete a pending call with a response carrying <see cref="ErrorCore.ERR_Timeout"/>.
    /// </summary>
    public sealed class RpcLayer
    {
        private readonly AChannel channel;
        private readonly Dictionary<int, (long Deadline, Func<IResponse> TimeoutResponse)> deadlines = new Dictionary<int, (long, Func<IResponse>)>();

        public RpcLayer(AChannel channel)
        {
            this.channel = channel;
            Session = new Session(channel.Id, channel.GetService()!) { RemoteAddress = channel.RemoteAddress };
        }

        public Session Session { get; }

        /// <summary>Messages that arrived and were not responses to a pending call (the caller disposes them).</summary>
        public List<MessageObject> Unmatched { get; } = new List<MessageObject>();

        /// <summary>Sends <paramref name="request"/> with the next RPC id; the task completes with the response or a time-out response.</summary>
        public TempoTask<IResponse> Call<TResponse>(MessageObject request, long timeoutMs) where TResponse : MessageObject, IResponse
        {
            int rpcId = ++Session.RpcId;
            ((IRequest)request).RpcId = rpcId;
            RpcInfo info = new RpcInfo(request.GetType());
            Session.requestCallbacks.Add(rpcId, info);
            long now = TimeInfo.Instance!.ClientFrameTime();
            deadlines.Add(rpcId, (now + timeoutMs, () =>
            {
                TResponse response = MessageObject.Create<TResponse>();
                response.RpcId = rpcId;
                response.Error = ErrorCore.ERR_Timeout;
                return response;
            }));
            Session.LastSendTime = now;
            channel.Send(request);
            return info.Wait();
        }

        /// <summary>The service's read path: decode, match a pending call, recycle the buffer.</summary>
        public void OnRead(AChannel from, MemoryBuffer buffer)
        {
            (ushort _, MessageObject? message) = MessageSerializeHelper.ToMessage(from.GetService(), buffer, from);
            from.Recycle(buffer);
            if (message == null)
            {
                return;
            }

            Session.LastRecvTime = TimeInfo.Instance!.ClientFrameTime();
            if (message is IResponse response && Session.requestCallbacks.Remove(response.RpcId, out RpcInfo info))
            {
                deadlines.Remove(response.RpcId);
                info.SetResult(response);
                return;
            }

            Unmatched.Add(message);
        }

        /// <summary>Completes every call whose deadline passed with its time-out response and forgets it.</summary>
        public void CheckTimeouts()
        {
            long now = TimeInfo.Instance!.ClientFrameTime();
            List<int>? expired = null;
            foreach ((int rpcId, (long deadline, Func<IResponse> _)) in deadlines)
            {
                if (now >= deadline)
                {
                    (expired ??= new List<int>()).Add(rpcId);
                }
            }

            if (expired == null)
            {
                return;
            }

            foreach (int rpcId in expired)
            {
                Func<IResponse> make = deadlines[rpcId].TimeoutResponse;
                deadlines.Remove(rpcId);
                if (Session.requestCallbacks.Remove(rpcId, out RpcInfo info))
                {
                    info.SetResult(make());
                }
            }
        }
    }
}
