namespace Runtime.Optimize.GPUAnimation
{
    /// <summary>The two bake rows to blend this frame and the blend from <see cref="cur"/> to <see cref="next"/>.</summary>
    public struct AnimationTickerOutput
    {
        public int cur;
        public int next;
        public float interpolate;

        public AnimationTickerOutput(int cur, int next, float interpolate)
        {
            this.cur = cur;
            this.next = next;
            this.interpolate = interpolate;
        }

        public override readonly string ToString() => "(" + cur + ", " + next + ", " + interpolate.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
    }
}
