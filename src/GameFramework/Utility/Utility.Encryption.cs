using System;
using System.Security.Cryptography;
using System.Text;

namespace GameFramework
{
    public static partial class Utility
    {
        /// <summary>XOR scrambling with a caller-given code, and AES string encryption with a configurable key.</summary>
        public static class Encryption
        {
            internal const int QuickEncryptLength = 220;

            private const string DefaultStringEncryptionKey = "NimboGFStrKey016";
            private const string DefaultStringEncryptionIV = "NimboGFStrIV0016";

            private static string s_StringEncryptionKey = DefaultStringEncryptionKey;
            private static string s_StringEncryptionIV = DefaultStringEncryptionIV;

            /// <summary>The 16-character ASCII key of <see cref="EncryptString"/> and <see cref="DecryptString"/>; read at each use.</summary>
            public static string StringEncryptionKey
            {
                get => s_StringEncryptionKey;
                set => s_StringEncryptionKey = CheckAsciiKey(value, ThrowHelper.StringEncryptionKeyInvalid);
            }

            /// <summary>The 16-character ASCII initialization vector of the string encryption; read at each use.</summary>
            public static string StringEncryptionIV
            {
                get => s_StringEncryptionIV;
                set => s_StringEncryptionIV = CheckAsciiKey(value, ThrowHelper.StringEncryptionIvInvalid);
            }

            /// <summary>The first 220 bytes XORed with the code, in place.</summary>
            public static void GetQuickSelfXorBytes(byte[] bytes, byte[] code)
            {
                GetSelfXorBytes(bytes, 0, QuickEncryptLength, code);
            }

            /// <summary>A copy of the first 220 bytes XORed with the code.</summary>
            public static byte[]? GetQuickXorBytes(byte[] bytes, byte[] code)
            {
                return GetXorBytes(bytes, 0, QuickEncryptLength, code);
            }

            public static void GetSelfXorBytes(byte[] bytes, byte[] code)
            {
                if (bytes == null)
                {
                    return;
                }

                GetSelfXorBytes(bytes, 0, bytes.Length, code);
            }

            /// <summary>
            /// XORs bytes[i] with code[i mod code length] for i from <paramref name="startIndex"/> while i &lt; <paramref name="length"/>.
            /// The bound is the length itself, not start + length; the scrambled data on disk depends on it.
            /// </summary>
            public static void GetSelfXorBytes(byte[] bytes, int startIndex, int length, byte[] code)
            {
                if (bytes == null)
                {
                    return;
                }

                if (code == null)
                {
                    ThrowHelper.Throw(ThrowHelper.CodeInvalid);
                }

                int codeLength = code.Length;
                if (codeLength <= 0)
                {
                    ThrowHelper.Throw(ThrowHelper.CodeLengthInvalid);
                }

                if (startIndex < 0 || length < 0 || length > bytes.Length - startIndex)
                {
                    ThrowHelper.Throw(ThrowHelper.StartIndexOrLengthInvalid);
                }

                int codeIndex = startIndex % codeLength;
                for (int i = startIndex; i < length; i++)
                {
                    bytes[i] ^= code[codeIndex++];
                    // A compare, not a division per byte: table records run through here row by row.
                    if (codeIndex == codeLength)
                    {
                        codeIndex = 0;
                    }
                }
            }

            public static byte[]? GetXorBytes(byte[] bytes, byte[] code)
            {
                if (bytes == null)
                {
                    return null;
                }

                return GetXorBytes(bytes, 0, bytes.Length, code);
            }

            /// <summary>A copy of the range, XORed with the code from its first byte on.</summary>
            public static byte[]? GetXorBytes(byte[] bytes, int startIndex, int length, byte[] code)
            {
                if (bytes == null)
                {
                    return null;
                }

                if (code == null)
                {
                    ThrowHelper.Throw(ThrowHelper.CodeInvalid);
                }

                if (code.Length <= 0)
                {
                    ThrowHelper.Throw(ThrowHelper.CodeLengthInvalid);
                }

                if (startIndex < 0 || length < 0 || length > bytes.Length - startIndex)
                {
                    ThrowHelper.Throw(ThrowHelper.StartIndexOrLengthInvalid);
                }

                byte[] result = new byte[length];
                Array.Copy(bytes, startIndex, result, 0, length);
                GetSelfXorBytes(result, 0, length, code);
                return result;
            }

            /// <summary>AES (default block mode and padding) over the UTF-8 text, as Base64.</summary>
            public static string EncryptString(string plainText)
            {
                ArgumentNullException.ThrowIfNull(plainText);
                using Aes aes = CreateAes();
                using ICryptoTransform encryptor = aes.CreateEncryptor();
                byte[] plainBytes = Encoding.UTF8.GetBytes(plainText);
                return Convert.ToBase64String(encryptor.TransformFinalBlock(plainBytes, 0, plainBytes.Length));
            }

            public static string DecryptString(string cipherStr)
            {
                ArgumentNullException.ThrowIfNull(cipherStr);
                using Aes aes = CreateAes();
                using ICryptoTransform decryptor = aes.CreateDecryptor();
                byte[] cipherBytes = Convert.FromBase64String(cipherStr);
                return Encoding.UTF8.GetString(decryptor.TransformFinalBlock(cipherBytes, 0, cipherBytes.Length));
            }

            private static Aes CreateAes()
            {
                Aes aes = Aes.Create();
                aes.Key = Encoding.ASCII.GetBytes(s_StringEncryptionKey);
                aes.IV = Encoding.ASCII.GetBytes(s_StringEncryptionIV);
                return aes;
            }

            private static string CheckAsciiKey(string value, string message)
            {
                if (value == null || value.Length != 16)
                {
                    ThrowHelper.Throw(message);
                }

                foreach (char c in value)
                {
                    if (c > 0x7f)
                    {
                        ThrowHelper.Throw(message);
                    }
                }

                return value;
            }

            /// <summary>Back to the default key and IV. Tests only.</summary>
            internal static void ResetForTests()
            {
                s_StringEncryptionKey = DefaultStringEncryptionKey;
                s_StringEncryptionIV = DefaultStringEncryptionIV;
            }
        }
    }
}
