using Nimbo.Engine;

namespace FECS
{
    /// <summary>The ECS core's unmanaged blocks: 16-byte aligned, zero-filled, from the engine's persistent allocator.</summary>
    public static unsafe class MemoryUtility
    {
        public const int Alignment = 16;

        public static void* AllocZeroed(long size) => UnmanagedMemory.AllocateZeroed((nuint)size, Alignment);

        public static void Free(void* pointer) => UnmanagedMemory.Free(pointer);
    }
}
