namespace Tempo
{
    /// <summary>Which side opened a channel.</summary>
    public enum ChannelType
    {
        Connect = 0,
        Accept = 1,
    }
}
