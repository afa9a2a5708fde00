namespace NativeCollection.UnsafeType
{
    /// <summary>The rotation that lends a red node to a 2-node on the way down a deletion.</summary>
    public enum TreeRotation : byte
    {
        /// <summary>Single rotation to the left.</summary>
        Left = 0,

        /// <summary>Left rotation of the left child, then right rotation of the node.</summary>
        LeftRight = 1,

        /// <summary>Single rotation to the right.</summary>
        Right = 2,

        /// <summary>Right rotation of the right child, then left rotation of the node.</summary>
        RightLeft = 3,
    }
}
