namespace Main.Procedure
{
    /// <summary>
    /// The names of the procedure data that boot procedures hand to the next one. The writer stores the value just
    /// before its change of state; the reader removes the key right after reading it.
    /// </summary>
    internal static class ProcedureDataKey
    {
        /// <summary><c>VarInt32</c>, 1 = do not update content. Version query → version check.</summary>
        internal const string StopHotfix = "StopHotfix";

        /// <summary><c>VarString</c>, the content base address with the platform folder, or none. Version query → version check.</summary>
        internal const string WebDataUri = "WebDataUri";

        /// <summary><c>VarInt32</c>. Version check → version-list update.</summary>
        internal const string VersionListLength = "VersionListLength";

        /// <summary><c>VarInt32</c>, CRC-32 of the list. Version check → version-list update.</summary>
        internal const string VersionListHashCode = "VersionListHashCode";

        /// <summary><c>VarInt32</c>. Resource check → resource download.</summary>
        internal const string UpdateResourceCount = "UpdateResourceCount";

        /// <summary><c>VarInt64</c>, bytes. Resource check → resource download.</summary>
        internal const string UpdateResourceTotalCompressedLength = "UpdateResourceTotalCompressedLength";
    }
}
