namespace NativeCollection.UnsafeType
{
    /// <summary>The colour of a red-black tree node.</summary>
    public enum NodeColor : byte
    {
        /// <summary>Counts towards a path's black height.</summary>
        Black = 0,

        /// <summary>Never the child of another red node.</summary>
        Red = 1,
    }
}
