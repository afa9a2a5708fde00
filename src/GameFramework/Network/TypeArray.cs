// Kept from the type's original folder: the downloaded network code is compiled against this namespace.
namespace Assets.GameFramework.GameFramework.Network
{
    /// <summary>A segment of an array (array, offset, count) for the network layer; no bounds are checked.</summary>
    public sealed class TypeArray<T>
    {
        private readonly T[] _array;
        private int _offset;
        private readonly int _count;

        public TypeArray(T[] array, int offset, int count)
        {
            _array = array;
            _offset = offset;
            _count = count;
        }

        public T[] Array => _array;

        public int Offset => _offset;

        public int Count => _count;

        /// <summary>Moves the start by <paramref name="n"/>; the count stays.</summary>
        public void AddOffset(int n)
        {
            _offset += n;
        }
    }
}
