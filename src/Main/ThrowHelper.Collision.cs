/*
 * Adds only message constants to the shared partial class; being const, they are compiled into the
 * code that uses them.
 */
namespace Main
{
    // The fixed error texts of the movement code.
    internal static partial class ThrowHelper
    {
        internal const string CellSizeNotPositive = "The cell size must be positive.";
        internal const string TooManyCells = "The polygons span more grid cells than a 32-bit count holds.";
        internal const string CapacityNegative = "The capacity must not be negative.";
        internal const string DoorIndexOutOfRange = "The door index must be 0 to 63.";
    }
}
