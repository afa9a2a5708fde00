/*
 * Follows an RPC from its call to its completion, by a reply or by a timeout. RpcInfo is first
 * tested alone, then RpcLayer runs over a connected pair of FakeService objects. Nothing moves by
 * itself: a message arrives when the receiving service's Update runs its ReadCallback, and time
 * passes only through Advance followed by CheckTimeouts. A pending call is an entry in
 * Session.requestCallbacks, keyed by its RpcId.
 */
using System;
using Tempo.Tests.Fixtures;

namespace Tempo.Tests.Rpc
{
    public sealed class RpcTests : NetTest
    {
        [Fact]
        public void New_session_starts_empty()
        {
            Tempo.Session session = new Tempo.Session(5, new FakeService(NetType.Outer));
            Assert.Equal((5u, 0, 0), (session.Id, session.RpcId, session.Error));
            Assert.Empty(session.requestCallbacks);
        }

        /// <summary>
        /// Covers both orders of completion and waiting: a result set before Wait must be kept for
        /// it, and an exception set after Wait must reach the task already given out.
        /// </summary>
        [Fact]
        public void Result_before_wait_completes_at_once_and_exception_after_wait_fails_it()
        {
            RpcInfo early = new RpcInfo(typeof(PingRequest));
            PingResponse response = new PingResponse { RpcId = 1 };
            early.SetResult(response);
            TempoTask<IResponse> done = early.Wait();
            Assert.True(done.IsCompleted);
            Assert.Same(response, done.GetResult());

            RpcInfo late = new RpcInfo(typeof(PingRequest));
            TempoTask<IResponse> waiting = late.Wait();
            Assert.False(waiting.IsCompleted);
            late.SetException(new InvalidOperationException("gone"));
            Assert.True(waiting.IsCompleted);
            Assert.Equal("gone", Assert.Throws<InvalidOperationException>(() => waiting.GetResult()).Message);
        }

        [Fact]
        public void Request_over_the_pair_completes_with_its_response()
        {
            var (client, server, channel, _) = FakeService.CreatePair(NetType.Outer);
            RpcLayer rpc = new RpcLayer(channel);
            client.ReadCallback = rpc.OnRead;
            server.ReadCallback = (from, buffer) =>
            {
                // The message is decoded before the buffer is recycled, and its RpcId and Text are
                // copied before request is disposed, because each may be reused after it is given
                // back.
                PingRequest request = (PingRequest)MessageSerializeHelper.ToMessage(server, buffer, from).message!;
                from.Recycle(buffer);
                PingResponse reply = MessageObject.Create<PingResponse>();
                // The reply must carry the RpcId of the request, as that is how the caller's side
                // finds the pending entry.
                reply.RpcId = request.RpcId;
                reply.Text = request.Text + "!";
                request.Dispose();
                from.Send(reply);
            };

            PingRequest ping = MessageObject.Create<PingRequest>();
            ping.Text = "hi";
            TempoTask<IResponse> call = rpc.Call<PingResponse>(ping, 5000);
            Assert.Single(rpc.Session.requestCallbacks);

            // Order matters: the server's update reads the request and sends the reply, and only
            // then does the client's update have something to pass to rpc.OnRead.
            server.Update();
            client.Update();

            Assert.True(call.IsCompleted);
            PingResponse answer = Assert.IsType<PingResponse>(call.GetResult());
            // A new session has RpcId 0, so its first call gets 1.
            Assert.Equal(("hi!", 0, 1), (answer.Text, answer.Error, answer.RpcId));
            Assert.Empty(rpc.Session.requestCallbacks);
            Assert.Empty(rpc.Unmatched);
        }

        [Fact]
        public void Unanswered_request_times_out_with_ERR_Timeout()
        {
            var (client, server, channel, _) = FakeService.CreatePair(NetType.Inner);
            RpcLayer rpc = new RpcLayer(channel);
            client.ReadCallback = rpc.OnRead;
            // Takes each request and gives back its buffer without replying, so only the timeout
            // can complete the calls.
            server.ReadCallback = (from, buffer) => from.Recycle(buffer);

            TempoTask<IResponse> first = rpc.Call<PingResponse>(MessageObject.Create<PingRequest>(), 1000);
            TempoTask<IResponse> second = rpc.Call<PingResponse>(MessageObject.Create<PingRequest>(), 3000);
            server.Update();
            // At 999 ms the 1000 ms call is still pending; one more millisecond reaches the limit
            // exactly, and that already counts as expired.
            Advance(999);
            rpc.CheckTimeouts();
            Assert.False(first.IsCompleted);

            Advance(1);
            rpc.CheckTimeouts();
            Assert.True(first.IsCompleted);
            // A timeout completes the task with a response that carries the error code, so
            // GetResult returns here and does not throw.
            IResponse timedOut = first.GetResult();
            Assert.Equal((ErrorCore.ERR_Timeout, 1), (timedOut.Error, timedOut.RpcId));
            // Only the expired entry is removed; the second call, with RpcId 2 and a 3000 ms
            // limit, stays pending.
            Assert.Equal(new[] { 2 }, rpc.Session.requestCallbacks.Keys);
            Assert.False(second.IsCompleted);
            Assert.False(ErrorCore.IsRpcNeedThrowException(timedOut.Error));
        }
    }
}
