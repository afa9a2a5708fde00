namespace FECS.Game
{
    /// <summary>The motion curves; stored as one byte in the baked blocks.</summary>
    public enum MotionNodeType
    {
        Linear = 0,
        ConstantVelocity = 1,
        ConstantAcceleration = 2,
        PolarVelocity = 3,
        PolarAcceleration = 4,
        Bezier2 = 5,
        Bezier3 = 6,
        Circle = 7,
        Spiral = 8,
        Wave = 9,
        Lissajous = 10,
        Cardioid = 11,
        HeightLinear = 12,
        HeightParabola = 13,
        HeightWave = 14,
        HeightBounce = 15,
        FlyToTarget = 16,
        SeekSteer = 17,
    }
}
