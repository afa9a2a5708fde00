using System;

namespace GameFramework
{
    /// <summary>Flags of an event pool. Only <see cref="AllowNoHandler"/> changes behaviour; the others are kept and not enforced.</summary>
    [Flags]
    public enum EventPoolMode : byte
    {
        Default = 0,
        AllowNoHandler = 1,
        AllowMultiHandler = 2,
        AllowDuplicateHandler = 4,
    }
}
