/*
 * Bundles five component ids, set only in the constructor, so that the link job can carry them by
 * value and index a group's component table with them.
 */
namespace FECS.Game
{
    /// <summary>The component ids the link job looks columns up by.</summary>
    internal readonly struct LinkComponentIds
    {
        public readonly int Trans;
        public readonly int Mesh;
        public readonly int Trail;
        public readonly int Sword;
        public readonly int Anim;

        public LinkComponentIds(int trans, int mesh, int trail, int sword, int anim)
        {
            Trans = trans;
            Mesh = mesh;
            Trail = trail;
            Sword = sword;
            Anim = anim;
        }
    }
}
