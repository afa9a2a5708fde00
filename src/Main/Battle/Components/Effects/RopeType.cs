/*
 * Selects the kind of rope in one byte; a zeroed RopeComponent reads as ItemPickup.
 */
namespace FECS.Game
{
    public enum RopeType : byte
    {
        ItemPickup = 0,
        Static = 1,
        GatherEnemy = 2,
    }
}
