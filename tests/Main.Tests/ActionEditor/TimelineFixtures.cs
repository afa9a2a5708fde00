using Qor.ActionEditor;
using ShareMain;

namespace Main.Tests.ActionEditor
{
    /// <summary>A clip with nothing of its own: the base class's length, start and end rules.</summary>
    public sealed class MoveToTarget : ActionClip
    {
    }

    [Name("火球")]
    public class NamedClip : ActionClip
    {
    }

    /// <summary>Inherits its display name from <see cref="NamedClip"/>.</summary>
    public sealed class NamedChildClip : NamedClip
    {
    }

    /// <summary>A clip with a real length and blend-in, and a read-only blend-out.</summary>
    public class ScalableClip : ActionClip
    {
        public FP length = F64.C1;

        public override FP LengthF
        {
            get => length;
            set => length = value;
        }

        public FP BlendInF { get; set; }

        public FP BlendOutF => F64.C0;
    }

    /// <summary>A clip that loops a sub-clip.</summary>
    public sealed class LoopClip : ScalableClip, ISubClipContainable
    {
        public float SubClipOffset { get; set; }

        public float SubClipSpeed { get; set; } = 1f;

        public float SubClipLength { get; set; } = 1f;
    }

    public sealed class FixtureAction : ActionAsset
    {
    }

    /// <summary>Option constants for the menu-name lookup.</summary>
    public static class FixtureOptions
    {
        [MenuName("近战")]
        public const int Melee = 1;

        // Same value without a name: the search must go on to the named constant below.
        public const int Ranged = 2;

        [MenuName("远程")]
        public static readonly int RangedAgain = 2;

        [MenuName("not an int")]
        public const long Wide = 3;
    }

    public sealed class OptionsWithInstanceField
    {
        public int value = 5;
    }
}
