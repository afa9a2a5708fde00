/*
 * Checks the opcode table in both directions, including conflicting registrations, and the pooling
 * of message objects. The message types at the end provoke the special cases: two claim 900, one
 * takes 40000 and one names no opcode. Warnings about them are read from StartupWarnings, as no
 * test body triggers them.
 */
using System;
using MemoryPack;
using Tempo.Tests.Fixtures;

namespace Tempo.Tests.Message
{
    public sealed class OpcodeTypeTests : NetTest
    {
        [Fact]
        public void Registered_types_map_both_ways()
        {
            OpcodeType opcodes = OpcodeType.Instance!;
            Assert.Equal(101, opcodes.GetOpcode(typeof(BlobMessage)));
            Assert.Equal(typeof(PingResponse), opcodes.GetType(103));
            // Zero is the answer for null and for unregistered types, but also the opcode of
            // ZeroOpcodeMessage, so it does not prove that a type is unknown. The opposite lookup
            // throws for an unknown opcode.
            Assert.Equal(0, opcodes.GetOpcode(null));
            Assert.Equal(0, opcodes.GetOpcode(typeof(UnregisteredMessage)));
            Assert.Equal(typeof(ZeroOpcodeMessage), opcodes.GetType(0));
            Exception e = Assert.Throws<Exception>(() => opcodes.GetType(4321));
            Assert.Equal("KCP:没有找到消息类型(4321)的定义", e.Message);
        }

        [Fact]
        public void Duplicate_opcode_goes_to_the_first_full_name_and_the_loser_is_warned()
        {
            OpcodeType opcodes = OpcodeType.Instance!;
            Assert.Equal(typeof(DuplicateA), opcodes.GetType(900));
            // The loser gets no opcode at all, so it cannot be told apart from an unregistered
            // type.
            Assert.Equal(0, opcodes.GetOpcode(typeof(DuplicateB)));
            Assert.Single(StartupWarnings, m => m.Contains(typeof(DuplicateB).FullName!) && m.Contains("900"));
        }

        [Fact]
        public void Opcode_colliding_with_the_flag_is_warned_about()
        {
            // 40000 is 32768 + 7232, so it contains the flag bit. The type is still registered
            // under its full number; the collision only causes a warning.
            Assert.Equal(40000, OpcodeType.Instance!.GetOpcode(typeof(FlagOpcodeMessage)));
            Assert.Single(StartupWarnings, m => m.Contains(typeof(FlagOpcodeMessage).FullName!) && m.Contains("32768"));
        }

        [Fact]
        public void Pooled_create_returns_once_and_unpooled_never()
        {
            PingRequest unpooled = MessageObject.Create<PingRequest>(false);
            unpooled.Dispose();
            Assert.Equal(0, Pool.StoredCountForTests(typeof(PingRequest)));

            PingRequest pooled = MessageObject.Create<PingRequest>();
            Assert.True(pooled.IsFromPool);
            pooled.Dispose();
            // The second Dispose must do nothing, or the pool would hold the same object twice and
            // hand it to two owners.
            pooled.Dispose();
            Assert.Equal(1, Pool.StoredCountForTests(typeof(PingRequest)));
            Assert.Same(pooled, MessageObject.Create<PingRequest>());
        }

        [Fact]
        public void Pool_bookkeeping_is_not_part_of_the_body()
        {
            PingRequest request = new PingRequest { RpcId = 1, PendingAsyncOps = 5, IsFromPool = true };
            byte[] withFlags = MemoryPackHelper.Serialize(request);
            request.PendingAsyncOps = 0;
            request.IsFromPool = false;
            // Equal bytes with the bookkeeping set and cleared show that neither value is written.
            Assert.Equal(withFlags, MemoryPackHelper.Serialize(request));

            // The target starts with values of its own. They must survive the fill: the count
            // stays 3 although the serialized request had 5.
            object? target = new PingRequest { IsFromPool = true, PendingAsyncOps = 3 };
            MemoryPackHelper.Deserialize(typeof(PingRequest), withFlags, 0, withFlags.Length, ref target);
            PingRequest filled = (PingRequest)target!;
            Assert.True(filled.IsFromPool);
            Assert.Equal(3, filled.PendingAsyncOps);
            Assert.DoesNotContain("IsFromPool", MongoHelper.ToJson(filled));
        }
    }

    [Message(900)]
    [MemoryPackable]
    public sealed partial class DuplicateA : MessageObject
    {
    }

    [Message(900)]
    [MemoryPackable]
    public sealed partial class DuplicateB : MessageObject
    {
    }

    [Message(40000)]
    [MemoryPackable]
    public sealed partial class FlagOpcodeMessage : MessageObject
    {
    }

    [Message]
    [MemoryPackable]
    public sealed partial class ZeroOpcodeMessage : MessageObject
    {
    }
}
