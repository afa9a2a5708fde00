using System;
using System.Text;

namespace Nimbo.Engine
{
    /// <summary>A text or binary asset: its bytes, and their text read as UTF-8 (a byte-order mark is skipped).</summary>
    public sealed class TextAsset : EngineAsset
    {
        private readonly byte[] m_Bytes;
        private string? m_Text;

        public TextAsset(string name, byte[] bytes) : base(name)
        {
            m_Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        }

        public TextAsset(string name, string text) : base(name)
        {
            m_Text = text ?? throw new ArgumentNullException(nameof(text));
            m_Bytes = Encoding.UTF8.GetBytes(text);
        }

        /// <summary>The asset's bytes (shared, not copied: do not change them).</summary>
        public byte[] Bytes => m_Bytes;

        public string Text => m_Text ??= DecodeText(m_Bytes);

        private static string DecodeText(byte[] bytes)
        {
            ReadOnlySpan<byte> span = bytes;
            if (span.StartsWith(Encoding.UTF8.Preamble)) span = span.Slice(Encoding.UTF8.Preamble.Length);
            return Encoding.UTF8.GetString(span);
        }
    }
}
