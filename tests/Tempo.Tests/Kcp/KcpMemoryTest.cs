using System;

namespace Tempo.Tests
{
    /// <summary>Tests that allocate control blocks run one at a time, so the process-wide live-block count is theirs.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class KcpMemoryCollection
    {
        public const string Name = "Kcp memory";
    }

    /// <summary>Checks after every test that each block, segment and ack list it allocated was freed.</summary>
    [Collection(KcpMemoryCollection.Name)]
    public abstract class KcpMemoryTest : IDisposable
    {
        private readonly long m_LiveAtStart = IKCP.LiveBlocks;

        public virtual void Dispose()
        {
            Assert.Equal(m_LiveAtStart, IKCP.LiveBlocks);
        }
    }
}
