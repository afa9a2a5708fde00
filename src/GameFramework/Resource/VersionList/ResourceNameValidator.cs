using System;
using System.IO;

namespace GameFramework.Resource
{
    /// <summary>
    /// The one check of names that become paths under the read-only or read-write folder: resource names, variants,
    /// extensions and file-system names from version lists, pending records and packs. Such names come from a server,
    /// so a name that could leave its folder or collide with the update pipeline's own files is refused.
    /// </summary>
    public static class ResourceNameValidator
    {
        private static readonly char[] s_ForbiddenChars = { '\\', ':', '\0' };

        /// <summary>The files the update pipeline keeps in the read-write root; a resource may not take their names.</summary>
        private static readonly string[] s_ReservedNames =
        {
            "GameFrameworkList.dat", "GameFrameworkVersion.dat", "webData.dat", "LocalVersion.dat", "VerifyCache.dat",
        };

        /// <summary>Suffixes of the files that live beside a target while it is downloaded, staged, replaced or recorded.</summary>
        private static readonly string[] s_SidecarSuffixes =
        {
            ".download", ".stage", ".replacebak", ".tmp", ".ledgerpending", ".verified",
        };

        /// <summary>
        /// Why <paramref name="name"/> cannot be a relative path under a root, or null when it can: it may not be empty
        /// or rooted, hold a ".." segment, or contain '\\', ':' or NUL.
        /// </summary>
        public static string? CheckRelativeName(string? name)
        {
            if (string.IsNullOrEmpty(name))
            {
                return "the name is empty";
            }

            return CheckPart(name);
        }

        /// <summary>
        /// Why a name part (a variant or an extension, which may be absent) is unsafe, or null when it is absent or safe.
        /// </summary>
        public static string? CheckOptionalPart(string? part) => string.IsNullOrEmpty(part) ? null : CheckPart(part);

        /// <summary>
        /// Why the full file name <paramref name="fullName"/> collides with the update pipeline's own files (a list, an
        /// identity or cache file, or a sidecar suffix), or null when it does not.
        /// </summary>
        public static string? CheckNotReserved(string fullName)
        {
            foreach (string reserved in s_ReservedNames)
            {
                if (string.Equals(fullName, reserved, StringComparison.OrdinalIgnoreCase))
                {
                    return "the name '" + fullName + "' is one of the update files";
                }
            }

            foreach (string suffix in s_SidecarSuffixes)
            {
                if (fullName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                {
                    return "the name '" + fullName + "' ends like a sidecar file";
                }
            }

            if (Download.DownloadTempFile.IsAttemptStagePath(fullName))
            {
                return "the name '" + fullName + "' looks like an attempt stage file";
            }

            return null;
        }

        /// <summary>Checks a resource identity as a version list holds it; null when it is safe.</summary>
        public static string? CheckResource(string? name, string? variant, string? extension)
        {
            string? reason = CheckRelativeName(name) ?? CheckOptionalPart(variant) ?? CheckOptionalPart(extension);
            if (reason != null)
            {
                return reason;
            }

            string fullName = string.IsNullOrEmpty(variant) ? name! : name + "." + variant;
            fullName += "." + (string.IsNullOrEmpty(extension) ? "dat" : extension);
            return CheckNotReserved(fullName) ?? CheckSidecarLength(fullName);
        }

        /// <summary>
        /// The longest name the pipeline gives a file beside a resource: its pending record's attempt stage,
        /// "&lt;name&gt;.ledgerpending.stage.&lt;generation&gt;.&lt;attempt&gt;" with the widest numbers.
        /// </summary>
        internal const int MaxSidecarSuffixBytes = 14 + 7 + 11 + 1 + 20;

        /// <summary>File names are limited to 255 bytes; one whose sidecars would not fit could never be downloaded.</summary>
        private const int MaxFileNameBytes = 255;

        private static string? CheckSidecarLength(string fullName)
        {
            string fileName = fullName.Substring(fullName.LastIndexOf('/') + 1);
            if (System.Text.Encoding.UTF8.GetByteCount(fileName) + MaxSidecarSuffixBytes > MaxFileNameBytes)
            {
                return "the name '" + fileName + "' is too long for the files the update keeps beside it";
            }

            return null;
        }

        /// <summary>Checks a file-system name; its container is "name.dat". Null when it is safe.</summary>
        public static string? CheckFileSystem(string? name) => CheckRelativeName(name) ?? CheckNotReserved(name + ".dat");

        private static string? CheckPart(string name)
        {
            if (name.IndexOfAny(s_ForbiddenChars) >= 0)
            {
                return "the name holds '\\', ':' or NUL";
            }

            if (name[0] == '/' || Path.IsPathRooted(name))
            {
                return "the name is rooted";
            }

            foreach (string segment in name.Split('/'))
            {
                if (segment == "..")
                {
                    return "the name holds \"..\"";
                }
            }

            return null;
        }
    }
}
