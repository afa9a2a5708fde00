/*
 * Identifies an object by value and defines how that value is serialized with MemoryPack. The
 * static Serialize and Deserialize methods hold the wire layout, and the nested formatter forwards
 * to them, so direct calls and serializer calls produce the same bytes. The static constructor
 * registers that formatter before the first constructor call or static member access.
 */
using System;
using System.Globalization;
using MemoryPack;

namespace Tempo
{
    /// <summary>
    /// An object at an <see cref="Address"/>: process, fiber and instance id. Encoded as 16 bytes (process, fiber,
    /// instance id, little-endian, no header), the same bytes <see cref="ByteHelper.WriteTo(byte[], int, ActorId)"/> writes.
    /// </summary>
    public struct ActorId : IEquatable<ActorId>
    {
        public Address Address;
        public long InstanceId;

        /// <summary>
        /// Evaluating default(ActorId) or allocating an array does not trigger this constructor. An
        /// explicit RegisterFormatter call does, and its own body then finds both formatters
        /// present and changes nothing.
        /// </summary>
        static ActorId()
        {
            RegisterFormatter();
        }

        /// <summary>Instance id 1.</summary>
        public ActorId(int process, int fiber) : this(new Address(process, fiber), 1)
        {
        }

        /// <summary>
        /// The constructors end in the (Address, long) one; default(ActorId) bypasses them and has
        /// instance id 0, not 1.
        /// </summary>
        public ActorId(int process, int fiber, long instanceId) : this(new Address(process, fiber), instanceId)
        {
        }

        /// <summary>Instance id 1.</summary>
        public ActorId(Address address) : this(address, 1)
        {
        }

        public ActorId(Address address, long instanceId)
        {
            Address = address;
            InstanceId = instanceId;
        }

        public int Process
        {
            readonly get => Address.Process;
            // Writes through to the Address field in place, which compiles because Address is a
            // field and not a property. The struct is mutable, so changing a copy leaves the
            // source untouched.
            set => Address.Process = value;
        }

        public int Fiber
        {
            readonly get => Address.Fiber;
            set => Address.Fiber = value;
        }

        /// <summary>Registers the formatter of the type and of its arrays, each only when none is registered yet.</summary>
        public static void RegisterFormatter()
        {
            if (!MemoryPackFormatterProvider.IsRegistered<ActorId>())
            {
                MemoryPackFormatterProvider.Register(new ActorIdFormatter());
            }

            // Checked separately because registering the element formatter does not register one
            // for the array type.
            if (!MemoryPackFormatterProvider.IsRegistered<ActorId[]>())
            {
                MemoryPackFormatterProvider.Register(new MemoryPack.Formatters.ArrayFormatter<ActorId>());
            }
        }

        public static void Serialize<TBufferWriter>(ref MemoryPackWriter<TBufferWriter> writer, scoped ref ActorId value)
            where TBufferWriter : System.Buffers.IBufferWriter<byte>
        {
            // The order and widths (4 + 4 + 8 bytes) must match ReadUnmanaged in Deserialize;
            // changing one side alone would scramble the fields.
            writer.WriteUnmanaged(value.Address.Process, value.Address.Fiber, value.InstanceId);
        }

        public static void Deserialize(ref MemoryPackReader reader, scoped ref ActorId value)
        {
            reader.ReadUnmanaged(out int process, out int fiber, out long instanceId);
            value = new ActorId(process, fiber, instanceId);
        }

        public readonly bool Equals(ActorId other) => Address.Equals(other.Address) && InstanceId == other.InstanceId;

        public override readonly bool Equals(object? obj) => obj is ActorId other && Equals(other);

        /// <summary>
        /// Combines the fields Equals compares. HashCode.Combine is seeded per process run, so the
        /// result must not be stored or sent; changing a field while the value is a dictionary key
        /// breaks lookup.
        /// </summary>
        public override readonly int GetHashCode() => HashCode.Combine(Address, InstanceId);

        /// <summary>
        /// Process 1, fiber 2, instance 3 gives "1:2:3".
        /// </summary>
        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", Process, Fiber, InstanceId);

        public static bool operator ==(ActorId left, ActorId right) => left.Equals(right);

        public static bool operator !=(ActorId left, ActorId right) => !left.Equals(right);

        /// <summary>The serializer's formatter for <see cref="ActorId"/>.</summary>
        public sealed class ActorIdFormatter : MemoryPackFormatter<ActorId>
        {
            public override void Serialize<TBufferWriter>(ref MemoryPackWriter<TBufferWriter> writer, scoped ref ActorId value)
            {
                ActorId.Serialize(ref writer, ref value);
            }

            public override void Deserialize(ref MemoryPackReader reader, scoped ref ActorId value)
            {
                ActorId.Deserialize(ref reader, ref value);
            }
        }
    }
}
