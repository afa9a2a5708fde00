namespace FECS
{
    /// <summary>
    /// A zeroed element to hand out by reference when a failed read has no element of its own to point at
    /// (an empty list or queue), so no read or write ever leaves a container's buffer.
    /// </summary>
    internal static class Fallback<T> where T : unmanaged
    {
        [System.ThreadStatic] private static T t_Value;

        internal static ref T Zeroed()
        {
            t_Value = default;
            return ref t_Value;
        }
    }
}
