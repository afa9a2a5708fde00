namespace GameFramework.Network
{
    /// <summary>A network packet event of the same shape as <see cref="MsgPacket"/>.</summary>
    public sealed class Packet : BaseEventArgs
    {
        /// <summary>The message id.</summary>
        public ushort MsgID;

        /// <summary>The message body, or null.</summary>
        public byte[]? Data;

        /// <summary>The message id widened to int.</summary>
        public override int Id => MsgID;

        public override BaseEventType EType => BaseEventType.Network;

        /// <summary>The body's length; 0 without a body.</summary>
        public int GetMsgLen() => Data == null ? 0 : Data.Length;

        public void SetData(ushort msgID, byte[]? data)
        {
            MsgID = msgID;
            Data = data;
        }

        public override void Clear()
        {
            Data = null;
            MsgID = 0;
        }
    }
}
