using System.Collections.Generic;
using MemoryPack;

namespace Tempo.Tests.Fixtures
{
    public enum ShapeColour : short
    {
        Red = 1,
        Blue = 2,
    }

    /// <summary>A nested body part that may contain itself, so the body check follows a chain.</summary>
    [MemoryPackable]
    public sealed partial class ShapePart
    {
        public string? Label;

        public int[]? Values;

        public ShapePart? Next { get; set; }
    }

    /// <summary>One member of every kind the body check knows, fields and properties mixed.</summary>
    [Message(110)]
    [MemoryPackable]
    public sealed partial class ShapeMessage : MessageObject
    {
        public int Number;

        public string? Title { get; set; }

        public bool Flag;

        public ShapeColour Colour { get; set; }

        public long? Maybe;

        public byte[]? Blob;

        public List<string?>? Words { get; set; }

        public Dictionary<int, string?>? Names;

        public ShapePart? Part { get; set; }

        public ShapePart?[]? Parts;

        public ActorId Actor;

        public ActorId[]? Actors { get; set; }

        public double Ratio;
    }
}
