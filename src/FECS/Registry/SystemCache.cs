namespace FECS
{
    /// <summary>The system id of system type <typeparamref name="T"/>: its slot in the world's system-instance array.</summary>
    public static class SystemCache<T>
    {
        public static int ID;
    }
}
