using FECS;
using FECS.Game;

namespace Main.Tests.Battle.NoDescriptorModule
{
    /// <summary>A logic group of a kind for which no module supplies a descriptor: the world cannot be built.</summary>
    public sealed class DroppedItemGroup : Group<Item>
    {
    }
}
