/*
 * Identifies an actor by a pair of integers that works as a dictionary key and as a MemoryPack
 * value. The type initializer registers the nested formatter, which forwards to the static
 * Serialize and Deserialize methods, so the wire layout is defined there alone. Equality, hashing
 * and text all use the same two fields.
 */
using System;
using System.Globalization;
using MemoryPack;

namespace Tempo
{
    /// <summary>Where an actor lives: a process and a fiber in it. Encoded as the two int32 values, little-endian, no header.</summary>
    public struct Address : IEquatable<Address>
    {
        public int Process;
        public int Fiber;

        /// <summary>
        /// Runs before the first constructor call or static member use; default(Address) alone does
        /// not trigger it. An outside call to RegisterFormatter therefore registers here first, and
        /// the IsRegistered checks make the second pass do nothing.
        /// </summary>
        static Address()
        {
            RegisterFormatter();
        }

        public Address(int process, int fiber)
        {
            Process = process;
            Fiber = fiber;
        }

        /// <summary>Registers the formatter of the type and of its arrays, each only when none is registered yet.</summary>
        public static void RegisterFormatter()
        {
            if (!MemoryPackFormatterProvider.IsRegistered<Address>())
            {
                MemoryPackFormatterProvider.Register(new AddressFormatter());
            }

            if (!MemoryPackFormatterProvider.IsRegistered<Address[]>())
            {
                MemoryPackFormatterProvider.Register(new MemoryPack.Formatters.ArrayFormatter<Address>());
            }
        }

        public static void Serialize<TBufferWriter>(ref MemoryPackWriter<TBufferWriter> writer, scoped ref Address value)
            where TBufferWriter : System.Buffers.IBufferWriter<byte>
        {
            // Process goes first, and Deserialize must read in the same order. Process 1, fiber 2
            // gives 01 00 00 00 02 00 00 00.
            writer.WriteUnmanaged(value.Process, value.Fiber);
        }

        public static void Deserialize(ref MemoryPackReader reader, scoped ref Address value)
        {
            reader.ReadUnmanaged(out int process, out int fiber);
            value = new Address(process, fiber);
        }

        public readonly bool Equals(Address other) => Process == other.Process && Fiber == other.Fiber;

        public override readonly bool Equals(object? obj) => obj is Address other && Equals(other);

        /// <summary>
        /// HashCode.Combine is seeded randomly per process, so the result must not be stored or
        /// sent.
        /// </summary>
        public override readonly int GetHashCode() => HashCode.Combine(Process, Fiber);

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", Process, Fiber);

        public static bool operator ==(Address left, Address right) => left.Equals(right);

        public static bool operator !=(Address left, Address right) => !left.Equals(right);

        /// <summary>The serializer's formatter for <see cref="Address"/>.</summary>
        public sealed class AddressFormatter : MemoryPackFormatter<Address>
        {
            public override void Serialize<TBufferWriter>(ref MemoryPackWriter<TBufferWriter> writer, scoped ref Address value)
            {
                // The Address qualifier selects the outer static method rather than this override.
                Address.Serialize(ref writer, ref value);
            }

            public override void Deserialize(ref MemoryPackReader reader, scoped ref Address value)
            {
                Address.Deserialize(ref reader, ref value);
            }
        }
    }
}
