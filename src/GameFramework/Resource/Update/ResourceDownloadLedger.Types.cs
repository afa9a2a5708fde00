using System;
using System.Collections.Generic;

namespace GameFramework.Resource
{
    public static partial class ResourceDownloadLedger
    {
        /// <summary>What a pending record says the pipeline has just published: load type, stored length and CRC, file system.</summary>
        public readonly struct PendingRecord : IEquatable<PendingRecord>
        {
            public PendingRecord(byte loadType, int length, int hashCode, string? fileSystemName)
            {
                LoadType = loadType;
                Length = length;
                HashCode = hashCode;
                FileSystemName = fileSystemName;
            }

            public byte LoadType { get; }

            public int Length { get; }

            public int HashCode { get; }

            /// <summary>Null when the record had no file-system field, empty when the field was empty.</summary>
            public string? FileSystemName { get; }

            public bool Equals(PendingRecord other) =>
                LoadType == other.LoadType && Length == other.Length && HashCode == other.HashCode && string.Equals(FileSystemName, other.FileSystemName, StringComparison.Ordinal);

            public override bool Equals(object? obj) => obj is PendingRecord other && Equals(other);

            public override int GetHashCode() => System.HashCode.Combine(LoadType, Length, HashCode, FileSystemName);

            public static bool operator ==(PendingRecord left, PendingRecord right) => left.Equals(right);

            public static bool operator !=(PendingRecord left, PendingRecord right) => !left.Equals(right);
        }

        /// <summary>What the start-up scan found beside the resources of the read-write root.</summary>
        public sealed class SidecarSnapshot
        {
            public bool ScanSucceeded { get; internal set; }

            /// <summary>Resource paths ('/' separators) that have a pending record on disk.</summary>
            public HashSet<string> PendingResourcePaths { get; } = new HashSet<string>(StringComparer.Ordinal);

            /// <summary>Targets of backups left by interrupted replaces, other than version-list and identity files.</summary>
            public List<string> ResourceBackupDests { get; } = new List<string>();

            /// <summary>Paths whose pending record the next checkpoint removes although the resource left the list.</summary>
            public HashSet<string> DiscardedPendingResourcePaths { get; } = new HashSet<string>(StringComparer.Ordinal);

            public bool HasPending => PendingResourcePaths.Count > 0;

            public static SidecarSnapshot CreateFailed() => new SidecarSnapshot { ScanSucceeded = false };
        }

        /// <summary>How a file on disk relates to the list entry and to its pending record.</summary>
        public enum DiskDecision : byte
        {
            MatchesLedger = 0,
            MatchesPending = 1,
            Corrupt = 2,
        }
    }
}
