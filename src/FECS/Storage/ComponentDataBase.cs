namespace FECS
{
    /// <summary>One component value offered to <see cref="EntitySet.CreateEntity(ComponentDataBase[])"/>; entry i feeds column i.</summary>
    public abstract unsafe class ComponentDataBase
    {
        /// <summary>Address of the value's bytes.</summary>
        public abstract void* Data { get; }

        /// <summary>Above 0 when a value is present.</summary>
        public abstract int Count { get; }

        /// <summary>Bytes of the value; must equal the column's element size.</summary>
        public abstract int ElementSize { get; }
    }
}
