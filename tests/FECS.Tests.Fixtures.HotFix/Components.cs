using System.Runtime.InteropServices;

namespace FECS.Tests.Fixtures.HotFix
{
    public struct Health : IComponent
    {
        public int Value;
    }

    public struct Position : IComponent
    {
        public float X;
        public float Y;
        public float Z;
    }

    public struct Velocity : IComponent
    {
        public float X;
        public float Y;
        public float Z;
    }

    /// <summary>An id of another entity, followed across groups from jobs.</summary>
    public struct Link : IComponent
    {
        public EID Target;
        public int Seen;
    }

    /// <summary>Listed only by the earlier of two descriptors of one kind.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 24)]
    public struct Extra : IComponent
    {
        public long A;
    }

    /// <summary>Not a component: a value type without the marker.</summary>
    public struct NotAComponent
    {
        public int Value;
    }
}
