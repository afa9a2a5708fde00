namespace FECS
{
    /// <summary>The component id of component type <typeparamref name="T"/>, set by the start-up scan.</summary>
    public static class ComponentCache<T>
    {
        public static int ID;
    }
}
