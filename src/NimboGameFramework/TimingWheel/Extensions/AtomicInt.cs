/*
 * Keeps an int that threads can change without a lock; TimeSlot increments it when a task is
 * appended and decrements it on unlinking.
 */
using System.Threading;

namespace NimboGameFramework.Extension
{
    /// <summary>A shared 32-bit counter: plain reads, interlocked increments and decrements.</summary>
    public sealed class AtomicInt
    {
        private int _value;

        public AtomicInt(int value = 0) => _value = value;

        public int Get() => Volatile.Read(ref _value);

        public int Increment() => Interlocked.Increment(ref _value);

        public int Decrement() => Interlocked.Decrement(ref _value);

        public bool Equals(int value) => Get() == value;

        /// <summary>
        /// Two counters both at 5 are unequal, since only the same instance matches, yet a boxed 5
        /// equals either.
        /// </summary>
        public override bool Equals(object? obj) => obj is AtomicInt other ? ReferenceEquals(this, other) : obj is int value && Equals(value);

        /// <summary>
        /// Identity-based, so the hash stays stable while the value changes.
        /// </summary>
        public override int GetHashCode() => base.GetHashCode();

        public override string ToString() => Get().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
