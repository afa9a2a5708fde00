namespace Runtime.Optimize.GPUAnimation
{
    /// <summary>Clip slots of unit models: an index into the model's clip table.</summary>
    public enum AnimIndex
    {
        Idle = 0,
        Move = 1,
        Attack = 2,
        Death = 3,
        UIPos = 4,
        ANIM5 = 5,
        ANIM6 = 6,
        ANIM7 = 7,
        ANIM8 = 8,
        ANIM9 = 9,
        Idle2 = 10,
    }
}
