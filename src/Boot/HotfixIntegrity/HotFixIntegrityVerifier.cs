using System;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Main
{
    /// <summary>
    /// Checks the downloadable module's bytes against the SHA-256 the content server announced, before it is loaded.
    /// Every check hashes: the preferences entry "HotFixIntegrity:" + asset name ("length|digest") records the last
    /// digest that passed, but never stands in for hashing, so bytes changed on disk under an unchanged length are
    /// still caught. Unarmed in the updatable mode, a module loads only when its digest is the last one verified or
    /// the one the package shipped (field 4 of the read-only "webData.dat"): fails closed, yet a boot with nothing new works.
    /// Main thread only.
    /// </summary>
    public static class HotFixIntegrityVerifier
    {
        /// <summary>The prefix of the verification cache's preference keys.</summary>
        public const string CacheKeyPrefix = "HotFixIntegrity:";

        /// <summary>The identity file the package ships in its read-only content.</summary>
        public const string ShippedWebDataFileName = "webData.dat";

        /// <summary>True when the module may be loaded.</summary>
        public static bool Verify(string assetName, byte[]? bytes)
        {
            assetName ??= string.Empty;
            bool armed = HotFixIntegrityConfig.EnableHashVerification;
            if (armed && string.IsNullOrEmpty(HotFixIntegrityConfig.ExpectedHotFixDllSha256))
            {
                Log.Warning(ThrowHelper.IntegrityExpectedEmpty + assetName);
                armed = false;
            }
            if (!armed && !HotFixIntegrityConfig.UpdatableMode) return true;
            if (bytes == null || bytes.Length == 0)
            {
                Log.Error(ThrowHelper.IntegrityBytesEmpty + assetName);
                return false;
            }
            string key = CacheKeyPrefix + assetName;
            string actual;
            try
            {
                actual = ToHexLower(SHA256.HashData(bytes));
            }
            catch (Exception exception)
            {
                Log.Error(ThrowHelper.IntegrityHashFailed + assetName + ", error=" + exception.Message);
                return false;
            }
            return armed ? VerifyArmed(assetName, bytes.Length, key, actual) : VerifyUnarmed(assetName, bytes.Length, key, actual);
        }

        /// <summary>Removes the asset's cache entry.</summary>
        public static void ClearCache(string assetName)
        {
            string key = CacheKeyPrefix + (assetName ?? string.Empty);
            if (!Preferences.HasKey(key)) return;
            Preferences.DeleteKey(key);
            Preferences.Save();
        }

        /// <summary>Lower-case hex, two characters per byte.</summary>
        public static string ToHexLower(byte[] bytes)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            return Convert.ToHexStringLower(bytes);
        }

        /// <summary>The digest of a cache value "length|digest", or null when the value is not of that form.</summary>
        internal static string? ParseCacheValue(string? value)
        {
            if (string.IsNullOrEmpty(value)) return null;
            int bar = value.IndexOf('|');
            if (bar <= 0 || bar >= value.Length - 1) return null;
            if (!long.TryParse(value.AsSpan(0, bar), NumberStyles.None, CultureInfo.InvariantCulture, out long length) || length <= 0) return null;
            return value.Substring(bar + 1);
        }

        private static bool VerifyArmed(string assetName, int length, string key, string actual)
        {
            string expected = HotFixIntegrityConfig.ExpectedHotFixDllSha256.ToLowerInvariant();
            if (string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
            {
                WriteCache(key, length, actual);
                Log.Info(string.Format(CultureInfo.InvariantCulture, ThrowHelper.IntegrityPassedFormat, assetName, length, actual));
                return true;
            }
            Log.Error(ThrowHelper.IntegrityMismatch + assetName + ", expected=" + expected + ", actual=" + actual);
            try
            {
                if (Preferences.HasKey(key))
                {
                    Preferences.DeleteKey(key);
                    Preferences.Save();
                }
            }
            catch (Exception exception)
            {
                Log.Warning(ThrowHelper.IntegrityCacheClearFailed + key + ", error=" + exception.Message);
            }
            return false;
        }

        private static bool VerifyUnarmed(string assetName, int length, string key, string actual)
        {
            string? lastVerified = null;
            try
            {
                lastVerified = ParseCacheValue(Preferences.GetString(key, string.Empty));
            }
            catch (Exception exception)
            {
                Log.Warning(ThrowHelper.IntegrityCacheReadFailed + key + ", error=" + exception.Message);
            }
            if (lastVerified != null && string.Equals(lastVerified, actual, StringComparison.OrdinalIgnoreCase))
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, ThrowHelper.IntegrityUnarmedLastVerifiedFormat, assetName, length, actual, HotFixIntegrityConfig.UnarmedReason));
                return true;
            }
            string? shipped = ReadShippedDigest();
            if (shipped != null && string.Equals(shipped, actual, StringComparison.OrdinalIgnoreCase))
            {
                WriteCache(key, length, actual);
                Log.Info(string.Format(CultureInfo.InvariantCulture, ThrowHelper.IntegrityUnarmedShippedFormat, assetName, length, actual, HotFixIntegrityConfig.UnarmedReason));
                return true;
            }
            Log.Error(ThrowHelper.IntegrityUnarmedRefused + assetName + ", sha256=" + actual + ", unarmed=" + HotFixIntegrityConfig.UnarmedReason);
            return false;
        }

        private static void WriteCache(string key, int length, string digest)
        {
            try
            {
                Preferences.SetString(key, length.ToString(CultureInfo.InvariantCulture) + "|" + digest);
                Preferences.Save();
            }
            catch (Exception exception)
            {
                Log.Warning(ThrowHelper.IntegrityCacheWriteFailed + key + ", error=" + exception.Message);
            }
        }

        /// <summary>Field 4 of the package's own "webData.dat" when it is a digest; null when absent or unreadable.</summary>
        private static string? ReadShippedDigest()
        {
            string folder = NGFHelper.GF.Resource?.ReadOnlyPath is { Length: > 0 } readOnly ? readOnly : Paths.ContentPath;
            string path = Path.Combine(folder, ShippedWebDataFileName);
            try
            {
                if (!File.Exists(path)) return null;
                WebDataInfo info = ResourceVersionHelper.ParseWebData(File.ReadAllText(path));
                return info.IsValid && info.HotFixDllSha256.Length > 0 ? info.HotFixDllSha256 : null;
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
                Log.Warning(ThrowHelper.IntegrityShippedUnreadable + path + ", error=" + exception.Message);
                return null;
            }
        }
    }
}
