namespace GameFramework.Network
{
    /// <summary>Handles the messages of one id on a network channel.</summary>
    public interface IPacketHandler
    {
        int Id { get; }

        void Handle(object sender, MsgPacket packet);
    }
}
