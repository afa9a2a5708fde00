using Nimbo.Engine;

namespace FECS
{
    /// <summary>Parallel form of the column copy of a transfer: element SrcIndices[i] of the source lands at row StartIndex + i.</summary>
    public unsafe struct TransferComponentsJob : IParallelForJob
    {
        public byte* SrcBuffer;
        public byte* DstBuffer;
        public int* SrcIndices;
        public int ComponentSize;
        public int StartIndex;

        public void Execute(int index)
        {
            UnmanagedMemory.Copy(DstBuffer + (long)ComponentSize * (StartIndex + index), SrcBuffer + (long)ComponentSize * SrcIndices[index], (nuint)ComponentSize);
        }
    }
}
