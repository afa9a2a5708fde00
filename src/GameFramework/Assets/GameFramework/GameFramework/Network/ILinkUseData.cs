namespace Assets.GameFramework.GameFramework.Network
{
    /// <summary>Marks the user data of a network connection.</summary>
    public interface ILinkUseData
    {
    }
}
