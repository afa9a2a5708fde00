namespace Tempo
{
    /// <summary>The kind of server at the other end of a channel, kept by the owner.</summary>
    public enum ServerType
    {
        None = 0,
        Game = 1,
        Battle = 2,
        Chat = 3,
        Log = 4,
        Router = 5,
        Center = 6,
        KRM = 13,
        Player = 14,
        All = 15,
    }
}
