using System;
using GameFramework;

namespace NimboGameFramework.Extension
{
    /// <summary>A callback that runs once, when the engine's frame counter reaches <see cref="FrameCount"/>.</summary>
    public sealed class FrameTask : IReference
    {
        /// <summary>The target engine frame.</summary>
        public int FrameCount { get; private set; }

        public Action? CallBack { get; private set; }

        public static FrameTask Create(int frameCount, Action callBack)
        {
            FrameTask task = ReferencePool.Acquire<FrameTask>();
            task.FrameCount = frameCount;
            task.CallBack = callBack;
            return task;
        }

        public void Clear()
        {
            FrameCount = 0;
            CallBack = null;
        }
    }
}
