using System.Runtime.InteropServices;

namespace GameFramework.FileSystem
{
    /// <summary>Where a named file lies inside its container's host file; the default value (empty name) means "no such file".</summary>
    [StructLayout(LayoutKind.Auto)]
    public readonly struct FileInfo
    {
        private readonly string? m_Name;
        private readonly long m_Offset;
        private readonly int m_Length;

        public FileInfo(string name, long offset, int length)
        {
            if (string.IsNullOrEmpty(name))
            {
                ThrowHelper.Throw(ThrowHelper.NameInvalid);
            }

            if (offset < 0L)
            {
                ThrowHelper.Throw(ThrowHelper.OffsetInvalid);
            }

            if (length < 0)
            {
                ThrowHelper.Throw(ThrowHelper.LengthInvalid);
            }

            m_Name = name;
            m_Offset = offset;
            m_Length = length;
        }

        public bool IsValid => !string.IsNullOrEmpty(m_Name);

        public string Name => m_Name ?? string.Empty;

        /// <summary>Absolute position of the file's first byte in the host file.</summary>
        public long Offset => m_Offset;

        public int Length => m_Length;
    }
}
