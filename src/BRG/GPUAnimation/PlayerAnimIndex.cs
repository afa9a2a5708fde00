namespace Runtime.Optimize.GPUAnimation
{
    /// <summary>Clip slots of player models: an index into the model's clip table.</summary>
    public enum PlayerAnimIndex
    {
        Idle = 0,
        Attack = 1,
        Death = 2,
        FishSit = 3,
        FishIdle = 4,
        FishCatchNormal = 5,
        FishCatchHigh = 6,
        FishStandUp = 7,
        RideRun = 8,
    }
}
