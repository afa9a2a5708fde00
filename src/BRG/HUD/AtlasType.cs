namespace BRG
{
    /// <summary>Sprite groups of the HUD atlas.</summary>
    public enum AtlasType
    {
        pg = 0,
        bj = 1,
        hf = 2,
        aa = 3,
        ab = 4,
        Count = 5,
    }
}
