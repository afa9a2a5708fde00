// Kept from the type's original folder: the downloaded network code is compiled against this namespace.
namespace Assets.GameFramework.GameFramework.Network
{
    /// <summary>Marks the user data of a network connection.</summary>
    public interface ILinkUseData
    {
    }
}
