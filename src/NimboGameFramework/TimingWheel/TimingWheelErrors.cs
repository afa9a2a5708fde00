namespace NimboGameFramework.Extension
{
    /// <summary>The fixed texts of the timing wheel.</summary>
    internal static class TimingWheelErrors
    {
        internal const string NotAnAtomicLong = "Object is not a AtomicLong";
        internal const string NotATimeSlot = "Object is not a TimeSlot";
    }
}
