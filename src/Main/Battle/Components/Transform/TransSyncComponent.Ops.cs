namespace FECS.Game
{
    public unsafe partial struct TransSyncComponent
    {
        /// <summary>Keeps the unit turned towards <paramref name="target"/> every frame, also when it stands still.</summary>
        public void LookAtFollow(TransComponent* target)
        {
            targetDir = -10f;
            targetPositionFollow = target;
        }
    }
}
