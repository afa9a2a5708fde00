namespace GameFramework
{
    /// <summary>How an event that finds no handler is reported.</summary>
    public enum BaseEventType
    {
        Normal = 0,
        Network = 1,
    }
}
