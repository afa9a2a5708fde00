using System;
using System.Threading;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>A shared 64-bit value with interlocked reads and exchanges, comparable with an int64 or another <see cref="AtomicLong"/>.</summary>
    public sealed class AtomicLong : IComparable, IComparable<long>
    {
        private long _value;

        public AtomicLong(long value = 0) => _value = value;

        public long Get() => Interlocked.Read(ref _value);

        public void Set(long value) => Interlocked.Exchange(ref _value, value);

        /// <summary>Stores <paramref name="value"/> and returns the value it replaced.</summary>
        public long GetAndSet(long value) => Interlocked.Exchange(ref _value, value);

        public int CompareTo(long other) => Get().CompareTo(other);

        /// <summary>A null partner compares greater (1); a partner that is neither an int64 nor an <see cref="AtomicLong"/> is refused.</summary>
        public int CompareTo(object? obj)
        {
            if (obj == null)
            {
                return 1;
            }

            if (obj is AtomicLong other)
            {
                return Get().CompareTo(other.Get());
            }

            if (obj is long value)
            {
                return CompareTo(value);
            }

            ThrowHelper.ThrowNotAnAtomicLong();
            return 0;
        }

        public bool Equals(long value) => Get() == value;

        public override bool Equals(object? obj) => obj is AtomicLong other ? ReferenceEquals(this, other) : obj is long value && Equals(value);

        public override int GetHashCode() => base.GetHashCode();

        public override string ToString() => Get().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
