using System.IO;
using System.Security.Cryptography;

namespace Tempo
{
    /// <summary>The MD5 digest of a file, for content identity checks (not for security).</summary>
    public static class MD5Helper
    {
        /// <summary>32 lower-case hex digits of the whole file; a missing or unreadable file fails with an IO error.</summary>
        public static string FileMD5(string filePath)
        {
            using FileStream file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            return MD5.HashData(file).ToHex("x2");
        }
    }
}
