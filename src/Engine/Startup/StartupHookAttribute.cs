using System;

namespace Nimbo.Engine
{
    /// <summary>
    /// Marks a static, parameterless, void method of any loaded assembly that references the engine to run once
    /// per process at <see cref="Phase"/>. Within a phase, hooks run in assembly load order, then declaration order.
    /// </summary>
    [AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
    public sealed class StartupHookAttribute : Attribute
    {
        public StartupHookAttribute(StartupPhase phase)
        {
            Phase = phase;
        }

        public StartupPhase Phase { get; }
    }
}
