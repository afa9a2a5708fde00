namespace GameFramework.Hotfix
{
    /// <summary>The game-logic module has loaded. Pooled; released once the handlers ran.</summary>
    public sealed class HotfixSuccessEventArgs : GameFrameworkEventArgs
    {
        public static HotfixSuccessEventArgs Create() => ReferencePool.Acquire<HotfixSuccessEventArgs>();

        public override void Clear()
        {
        }
    }
}
