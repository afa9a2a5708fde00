namespace NativeCollection.Tests.Fixtures
{
    /// <summary>
    /// Items that declare bitwise equality, in the sizes the list searches with one vector (16, 32), by bytes (24) and
    /// item by item (6, too short for a first-word filter).
    /// </summary>
    public readonly record struct Bits16(long A, long B) : IBitwiseEquatable<Bits16>;

    public readonly record struct Bits32(long A, long B, long C, long D) : IBitwiseEquatable<Bits32>;

    public readonly record struct Bits24(long A, long B, long C) : IBitwiseEquatable<Bits24>;

    public readonly record struct Bits6(short A, short B, short C) : IBitwiseEquatable<Bits6>;
}
