/*
 * Sorts motion nodes into four kinds, numbered 0 to 3.
 */
namespace FECS.Game
{
    public enum MotionNodeCategory
    {
        Position = 0,
        Velocity = 1,
        Height = 2,
        Modifier = 3,
    }
}
