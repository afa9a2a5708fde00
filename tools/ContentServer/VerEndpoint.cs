using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Nimbo.Tools.ContentServer
{
    /// <summary>
    /// The version server's side of the signed, scrambled version request: the body is XORed with the 8-byte key,
    /// must read "channel;version;sign" with the 16-bit sum over the two numbers and the sign key, and the reply
    /// text is scrambled the same way. The keys default to the client's defaults; they are settings, not secrets,
    /// and protect nothing.
    /// </summary>
    public sealed class VerEndpoint
    {
        /// <summary>The client's default sign key.</summary>
        public const string DefaultSignKey = "NimboVerSign-01";

        private static readonly byte[] s_DefaultXorKey = { 0x4E, 0x69, 0x6D, 0x62, 0x6F, 0x56, 0x65, 0x72 };

        private readonly object m_Lock = new object();
        private readonly Queue<string> m_Replies = new Queue<string>();
        private VerScenario m_Scenario = new VerScenario();
        private byte[] m_XorKey = (byte[])s_DefaultXorKey.Clone();

        public string SignKey { get; set; } = DefaultSignKey;

        /// <summary>The 8-byte XOR key (a copy).</summary>
        public byte[] XorKey
        {
            get => (byte[])m_XorKey.Clone();
            set
            {
                ArgumentNullException.ThrowIfNull(value);
                if (value.Length != 8) throw new ArgumentException("The XOR key is 8 bytes.", nameof(value));
                m_XorKey = (byte[])value.Clone();
            }
        }

        /// <summary>The "v" of the default reply.</summary>
        public int ServerVersion { get; set; } = 1;

        /// <summary>
        /// The "hA" of the default reply: the URL of the folder the packer's remote folder was uploaded to, on any web
        /// server. Null (the default) names this server's own "/cdn".
        /// </summary>
        public string? ContentBase { get; set; }

        public void SetScenario(VerScenario scenario)
        {
            ArgumentNullException.ThrowIfNull(scenario);
            lock (m_Lock)
            {
                m_Scenario = scenario;
                m_Replies.Clear();
                foreach (string reply in scenario.Replies ?? new List<string>()) m_Replies.Enqueue(reply);
            }
        }

        public void ClearScenario() => SetScenario(new VerScenario());

        internal (int Status, double StallSeconds) CurrentFaults()
        {
            lock (m_Lock) return (m_Scenario.Status, m_Scenario.StallSeconds);
        }

        /// <summary>The scrambled answer to a scrambled request body.</summary>
        internal byte[] Answer(byte[] body, int port)
        {
            string text;
            if (!IsWellSigned(Unscramble(body))) text = "ret=-1";
            else
            {
                string? next;
                lock (m_Lock) next = m_Replies.Count > 0 ? m_Replies.Dequeue() : null;
                text = (next ?? "ret=0;v={version};hA=" + (ContentBase ?? "http://127.0.0.1:{port}/cdn") + ";cs=;pp=0;pv=0;pay=;perm=")
                    .Replace("{version}", ServerVersion.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                    .Replace("{port}", port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            }
            return Scramble(text);
        }

        internal byte[] Scramble(string text)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            Xor(bytes);
            return bytes;
        }

        internal string Unscramble(byte[] bytes)
        {
            byte[] copy = (byte[])bytes.Clone();
            Xor(copy);
            return Encoding.UTF8.GetString(copy);
        }

        /// <summary>"channel;version;sign" with three decimal numbers and the right sign.</summary>
        internal bool IsWellSigned(string text)
        {
            string[] fields = text.Split(';');
            if (fields.Length != 3) return false;
            if (!TryInt(fields[0], out int channel) || !TryInt(fields[1], out int version) || !TryInt(fields[2], out int sign)) return false;
            ushort sum = 0;
            foreach (char c in fields[0] + fields[1] + SignKey) sum = unchecked((ushort)(sum + c));
            return sign == sum && channel.ToString(CultureInfo.InvariantCulture) == fields[0] && version.ToString(CultureInfo.InvariantCulture) == fields[1];
        }

        private static bool TryInt(string text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

        private void Xor(byte[] bytes)
        {
            byte[] key = m_XorKey;
            for (int i = 0; i < bytes.Length; i++) bytes[i] ^= key[i & 7];
        }
    }
}
