namespace Nimbo.Engine
{
    /// <summary>When a <see cref="StartupHookAttribute"/> method runs, once per process.</summary>
    public enum StartupPhase
    {
        /// <summary>When the first runner starts, before it loads its first scene: static resets.</summary>
        BeforeFirstSceneLoad = 0,

        /// <summary>Right after the first runner loaded its first scene.</summary>
        AfterFirstSceneLoad = 1,
    }
}
