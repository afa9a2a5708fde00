using Nimbo.Engine;

namespace FECS
{
    /// <summary>A world's time: the logic frame and time span its owner sets, and the engine's frame delta.</summary>
    public class FTime
    {
        public uint Frame;
        public int TimeSpanF2;

        /// <summary>The engine's frame delta time in seconds, read on every access.</summary>
        public float deltaTime => FrameTime.DeltaTime;

        public void Reset(uint frame, int timeSpanF2)
        {
            Frame = frame;
            TimeSpanF2 = timeSpanF2;
        }
    }
}
