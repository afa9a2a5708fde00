namespace GameFramework.Hotfix
{
    /// <summary>The game-logic module could not be loaded; the reason is in the log only. Pooled; released once the handlers ran.</summary>
    public sealed class HotfixFailureEventArgs : GameFrameworkEventArgs
    {
        public static HotfixFailureEventArgs Create() => ReferencePool.Acquire<HotfixFailureEventArgs>();

        public override void Clear()
        {
        }
    }
}
