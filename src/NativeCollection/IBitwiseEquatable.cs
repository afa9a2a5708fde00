using System;

namespace NativeCollection
{
    /// <summary>
    /// Declares that two items of <typeparamref name="T"/> are equal exactly when their bytes are: every field takes
    /// part in <c>Equals</c> and compares by its bits, and the type has no padding and no floating-point fields.
    /// The containers' searches (<see cref="UnsafeType.List{T}.IndexOf"/>) then compare whole items with vector
    /// instructions instead of calling <c>Equals</c> item by item. A type that declares it wrongly gets wrong answers.
    /// </summary>
    public interface IBitwiseEquatable<T> : IEquatable<T> where T : unmanaged
    {
    }

    /// <summary>Whether <typeparamref name="T"/> declared <see cref="IBitwiseEquatable{T}"/>; folded to a constant by the JIT.</summary>
    internal static class BitwiseEquality<T>
    {
        internal static readonly bool Declared = typeof(IBitwiseEquatable<>).MakeGenericType(typeof(T)).IsAssignableFrom(typeof(T));
    }
}
