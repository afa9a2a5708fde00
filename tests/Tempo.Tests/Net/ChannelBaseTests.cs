/*
 * Tests the rules that channels share through AChannel: ids, sending, hooks, login state and
 * closing. FakeService pairs replace the network, and what a channel sends is read back from the
 * client's Sent list. Whether a message went back to its pool shows in IsFromPool, which turns
 * false on return. The callbacks and hooks are static, so they affect every channel until they are
 * replaced.
 */
using System;
using System.Net;
using Tempo.Tests.Fixtures;

namespace Tempo.Tests.Net
{
    public sealed class ChannelBaseTests : NetTest
    {
        private static PingRequest Ping() => MessageObject.Create<PingRequest>();

        [Fact]
        public void Accept_ids_count_up_from_0x80000001_and_connect_ids_keep_bit_31_clear()
        {
            // Exact values are expected, so the accept counter must be at its start when this test
            // begins.
            Assert.Equal(0x80000001u, NetServices.CreateAcceptChannelId());
            Assert.Equal(0x80000002u, NetServices.CreateAcceptChannelId());
            for (int i = 0; i < 1000; i++)
            {
                uint id = NetServices.CreateConnectChannelId();
                // The upper bound is int.MaxValue - 1. With bit 31 clear and zero excluded, a
                // connect id can never equal an accept id, which starts above 0x80000000.
                Assert.InRange(id, 1u, 2147483646u);
            }
        }

        [Fact]
        public void Suppressed_replies_send_nothing_and_return_the_message()
        {
            var (client, _, channel, _) = FakeService.CreatePair(NetType.Outer);
            int callbacks = 0;
            AChannel.OnSendCallback = (_, _) => callbacks++;
            channel.SuppressClientReplies = true;
            PingRequest ping = Ping();

            channel.Send(ping);

            Assert.Empty(client.Sent);
            Assert.Equal(0, callbacks);
            // Send takes ownership even when it sends nothing: the message is already back in the
            // pool, and the caller must not use it again.
            Assert.False(ping.IsFromPool);
            Assert.False(channel.IsRet);
        }

        /// <summary>
        /// Attribute arguments cannot be delegates, so the rows pass one of these values and the
        /// test builds the matching hook from it.
        /// </summary>
        public enum MarkHook
        {
            Missing,
            False,
            True,
            Throwing,
        }

        [Theory]
        [InlineData(MarkHook.Missing, true)]
        [InlineData(MarkHook.True, true)]
        [InlineData(MarkHook.False, false)]
        [InlineData(MarkHook.Throwing, true)]
        public void Reply_hook_decides_IsRet_and_a_failing_hook_counts_as_true(MarkHook hook, bool isRet)
        {
            var (client, _, channel, _) = FakeService.CreatePair(NetType.Outer);
            (NetType, int)? sent = null;
            AChannel.OnSendCallback = (netType, length) => sent = (netType, length);
            ushort seenOpcode = 0;
            // A missing or throwing hook must still let the reply out and mark it, so a faulty
            // hook cannot hold back an answer.
            ChannelSendHooks.ShouldMarkReply = hook switch
            {
                MarkHook.Missing => null,
                MarkHook.Throwing => (_, _, _) => throw new InvalidOperationException("hook"),
                _ => (_, opcode, _) =>
                {
                    seenOpcode = opcode;
                    return hook == MarkHook.True;
                },
            };

            channel.Send(Ping());

            Assert.Equal(isRet, channel.IsRet);
            Assert.Single(client.Sent);
            Assert.Equal((NetType.Outer, client.Sent[0].Length), sent);
            // A plain Send recycles the buffer itself, once; SendNoRecycle below leaves this count
            // at zero.
            Assert.Equal(1, channel.RecycledBySend);
            // Only these two variants record the opcode they were given; 102 belongs to
            // PingRequest.
            if (hook is MarkHook.True or MarkHook.False)
            {
                Assert.Equal(102, seenOpcode);
            }
        }

        [Fact]
        public void Send_no_recycle_obeys_its_hook_and_leaves_the_buffer()
        {
            var (client, _, channel, _) = FakeService.CreatePair(NetType.Inner);
            ChannelSendHooks.CanSendNoRecycleMessage = (_, _, _) => false;
            PingRequest refused = Ping();
            channel.SendNoRecycle(refused);
            Assert.Empty(client.Sent);
            // Refusal by the hook still returns the message, just as a suppressed reply does.
            Assert.False(refused.IsFromPool);

            ChannelSendHooks.CanSendNoRecycleMessage = (_, opcode, _) => opcode == 102;
            channel.SendNoRecycle(Ping());
            Assert.Single(client.Sent);
            Assert.Equal(0, channel.RecycledBySend);
            // Sending this way does not mark the channel as having replied, unlike Send.
            Assert.False(channel.IsRet);

            // An exception from this hook reaches the caller, whereas one from ShouldMarkReply is
            // swallowed. The message is then not returned, as IsFromPool staying true shows.
            ChannelSendHooks.CanSendNoRecycleMessage = (_, _, _) => throw new InvalidOperationException("no");
            PingRequest failed = Ping();
            Assert.Throws<InvalidOperationException>(() => channel.SendNoRecycle(failed));
            Assert.True(failed.IsFromPool);
        }

        [Fact]
        public void Codec_failure_in_send_propagates_after_the_message_went_back()
        {
            var (client, _, channel, _) = FakeService.CreatePair(NetType.Outer);
            BlobMessage blob = MessageObject.Create<BlobMessage>();
            // A body of this size makes the codec throw. The message must be back in the pool by
            // the time the caller sees the exception, and the channel must not count as having
            // replied.
            blob.Data = new byte[140000];
            Assert.Throws<System.IO.InvalidDataException>(() => channel.Send(blob));
            Assert.False(blob.IsFromPool);
            Assert.False(channel.IsRet);
            Assert.Empty(client.Sent);
        }

        [Fact]
        public void Send_then_close_with_no_message_starts_a_pending_close()
        {
            var (client, _, channel, _) = FakeService.CreatePair(NetType.Outer);
            // Moving the clock first ensures that the recorded start time is the time of the call
            // and not one taken when the channel was created.
            Advance(250);
            // Without a message only the close is recorded, with its error and start time.
            channel.SendThenClose(null, 7);
            Assert.Empty(client.Sent);
            Assert.True(channel.PendingClose);
            Assert.Equal(7, channel.PendingCloseError);
            Assert.Equal(Clock.NowMs, channel.PendingCloseStartMs);

            channel.SendThenClose(Ping());
            Assert.Single(client.Sent);
        }

        [Fact]
        public void Login_setters_move_the_state_and_only_some_touch_IsAuth()
        {
            var (_, _, channel, _) = FakeService.CreatePair(NetType.Outer);
            // EndAuth sets IsAuth, and the steps from BeginEnter to CompleteLogin leave it set.
            // CancelLoginFlow, BeginRegedit and BeginAuth clear it, so EndAuth is repeated before
            // the last two to make the clearing visible.
            channel.EndAuth();
            Assert.Equal((LoginFlowState.LoginEnd, true), (channel.LoginState, channel.IsAuth));
            channel.BeginEnter();
            Assert.Equal((LoginFlowState.Entering, true), (channel.LoginState, channel.IsAuth));
            channel.BeginReconnect();
            channel.WaitRoleSelect();
            channel.BeginLoading();
            channel.CompleteLogin();
            Assert.Equal((LoginFlowState.Completed, true), (channel.LoginState, channel.IsAuth));
            channel.CancelLoginFlow();
            Assert.Equal((LoginFlowState.None, false), (channel.LoginState, channel.IsAuth));
            channel.EndAuth();
            channel.BeginRegedit();
            Assert.Equal((LoginFlowState.Regedit, false), (channel.LoginState, channel.IsAuth));
            channel.EndAuth();
            channel.BeginAuth();
            Assert.Equal((LoginFlowState.Login, false), (channel.LoginState, channel.IsAuth));
        }

        [Fact]
        public void Base_defaults_key_and_service_contract()
        {
            FakeService service = new FakeService(NetType.Outer);
            FakeChannel channel = new FakeChannel(0xFFFFFFFF, ChannelType.Connect, service);
            // The key is the id widened without a sign: 0xFFFFFFFF becomes 4294967295, where a
            // signed conversion would give -1.
            Assert.Equal(4294967295L, channel.EncryptionKey);
            Assert.Equal(-1, channel.StableId);
            Assert.Equal(LoginFlowState.None, channel.LoginState);
            channel.ServerType = ServerType.Battle;
            channel.AreaId = 12;
            Assert.Equal((ServerType.Battle, 12), (channel.ServerType, channel.AreaId));

            Exception e = Assert.Throws<Exception>(() => service.GetChannelConn(42));
            Assert.Equal("默认连接处理抛出异常: 42", e.Message);
            // The base implementation accepts an unknown id quietly; the test passes if nothing is
            // thrown.
            service.ChangeAddress(42, new IPEndPoint(IPAddress.Loopback, 1));
        }

        [Fact]
        public void Remove_raises_the_error_once_then_disposes_the_channel()
        {
            var (client, _, channel, _) = FakeService.CreatePair(NetType.Outer);
            int calls = 0;
            client.ErrorCallback = (c, error) =>
            {
                calls++;
                // The handler runs before disposal, so it can still use the channel.
                Assert.False(c.IsDisposed);
                Assert.Equal(ErrorCore.ERR_PeerDisconnect, error);
            };
            channel.Close(ErrorCore.ERR_PeerDisconnect);
            // A second close must not raise the error again.
            channel.Close(ErrorCore.ERR_PeerDisconnect);
            Assert.Equal(1, calls);
            Assert.True(channel.IsDisposed);
            // Disposal resets the id to 0, so code that needs the id has to read it beforehand.
            Assert.Equal(0u, channel.Id);
        }
    }
}
