namespace Runtime.Optimize.GPUAnimation
{
    /// <summary>An animation event kept by the bake: its frame and the name of the function it called.</summary>
    public struct AnimationTickerEvent
    {
        /// <summary>The event's time × the clip's frame rate.</summary>
        public float keyFrame;

        public string identity;

        public AnimationTickerEvent(float time, float frameRate, string functionName)
        {
            keyFrame = time * frameRate;
            identity = functionName;
        }
    }
}
