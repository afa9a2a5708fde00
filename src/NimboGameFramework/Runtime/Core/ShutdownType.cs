namespace NimboGameFramework.Runtime
{
    /// <summary>What <see cref="GameEntry.Shutdown"/> does after the framework object is destroyed.</summary>
    public enum ShutdownType : byte
    {
        /// <summary>Nothing more.</summary>
        None = 0,

        /// <summary>Reload the framework's scene (0) in the same process.</summary>
        Restart = 1,

        /// <summary>Quit the application.</summary>
        Quit = 2,
    }
}
