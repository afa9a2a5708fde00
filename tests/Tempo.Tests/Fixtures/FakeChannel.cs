namespace Tempo.Tests.Fixtures
{
    /// <summary>One end of an in-memory channel pair of <see cref="FakeService"/>.</summary>
    public sealed class FakeChannel : AChannel
    {
        public FakeChannel(uint id, ChannelType channelType, FakeService service)
        {
            Id = id;
            ChannelType = channelType;
            Service = service;
            IsConnected = true;
        }

        public FakeService Service { get; }

        public FakeChannel? Peer { get; set; }

        /// <summary>When set, replaces the base key (Id widened), as transports whose ends know different ids do.</summary>
        public long? KeyOverride { get; set; }

        public int RecycledBySend { get; private set; }

        /// <summary>Buffers handed to <see cref="Recycle"/> (the codec's failure path uses it).</summary>
        public int RecycleCalls { get; private set; }

        public override long EncryptionKey => KeyOverride ?? base.EncryptionKey;

        public override NetType NetType => Service.NetType;

        public override AService GetService() => Service;

        public override void Dispose()
        {
            if (IsDisposed)
            {
                return;
            }

            Id = 0;
            IsConnected = false;
            Service.CountDisposed();
        }

        public override void Send(MemoryBuffer buffer)
        {
            Service.Carry(this, buffer);
            RecycledBySend++;
            Service.Recycle(buffer);
        }

        public override void SendNoRecycle(MemoryBuffer buffer)
        {
            Service.Carry(this, buffer);
        }

        public override MemoryBuffer Fetch(int size = 0) => Service.Fetch(size);

        public override void Recycle(MemoryBuffer buffer)
        {
            RecycleCalls++;
            Service.Recycle(buffer);
        }

        public override void Close(int error = 0) => Service.Remove(this, error);
    }
}
