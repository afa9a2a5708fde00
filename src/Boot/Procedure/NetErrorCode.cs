namespace Main.Procedure
{
    /// <summary>The boot failure codes shown to the player in parentheses after the "NetWork.Error" text.</summary>
    public enum NetErrorCode
    {
        /// <summary>The version query failed on every endpoint after its retry passes.</summary>
        QueryVer = 2001,

        /// <summary>The version reply could not be split, or its redirect was refused.</summary>
        ParseVerData = 2002,

        /// <summary>The version server refused the request as badly signed (ret=-1).</summary>
        VerSignError = 2003,

        /// <summary>Fetching "webData.dat" failed after its retries.</summary>
        QueryWebData = 2004,

        /// <summary>"webData.dat" could not be parsed.</summary>
        ParseWebData = 2005,

        /// <summary>The version-list download failed after its retries.</summary>
        UpdateVersion = 2006,

        /// <summary>Resources failed to download.</summary>
        ReUpdateResource = 2007,
    }
}
