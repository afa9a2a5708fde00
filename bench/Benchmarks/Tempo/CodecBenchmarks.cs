using System;
using System.Net;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using MemoryPack;
using Tempo;

namespace Benchmarks.Tempo
{
    /// <summary>A message whose body is one byte array, for the codec benchmarks.</summary>
    [Message(7001)]
    [MemoryPackable]
    public sealed partial class BenchBlobMessage : MessageObject
    {
        public byte[] Data = Array.Empty<byte>();
    }

    /// <summary>
    /// One message round trip through the codec (ToMemoryBuffer then ToMessage over pooled buffers and a pooled
    /// message) against the serializer alone (serialize to an array, deserialize to a new object). Targets: Inner
    /// within 1.5x of the serializer for bodies of 300 B and more; 0 B allocated per codec round trip.
    /// </summary>
    [MemoryDiagnoser]
    public class CodecBenchmarks
    {
        private BenchChannel m_Channel = null!;
        private BenchBlobMessage m_Plain = null!;

        [Params(10, 300, 4096, 32768)]
        public int Body;

        [Params(NetType.Inner, NetType.Outer)]
        public NetType Net;

        [GlobalSetup]
        public void Setup()
        {
            TempoStatics.ResetForTests();
            World.Instance.AddSingleton<ObjectPool>();
            World.Instance.AddSingleton<CodeTypes, Assembly[]>(new[] { typeof(CodecBenchmarks).Assembly });
            World.Instance.AddSingleton<OpcodeType>();
            m_Channel = new BenchChannel(new BenchService(Net));

            // Mixed content: half random, half repeated, so the Outer path really compresses.
            byte[] data = new byte[Math.Max(0, Body - 5)];
            new Random(1).NextBytes(data.AsSpan(0, data.Length / 2));
            m_Plain = new BenchBlobMessage { Data = data };
            RoundTrip();
        }

        [GlobalCleanup]
        public void Cleanup() => World.Instance.Dispose();

        [Benchmark(Baseline = true)]
        public int SerializerDirect()
        {
            byte[] bytes = MemoryPackSerializer.Serialize(m_Plain);
            BenchBlobMessage? back = MemoryPackSerializer.Deserialize<BenchBlobMessage>(bytes);
            return back!.Data.Length;
        }

        [Benchmark]
        public int RoundTrip()
        {
            BenchBlobMessage message = MessageObject.Create<BenchBlobMessage>();
            message.Data = m_Plain.Data;
            MemoryBuffer buffer = MessageSerializeHelper.ToMemoryBuffer(m_Channel, message, out _);
            (ushort _, MessageObject? decoded) = MessageSerializeHelper.ToMessage(null, buffer, m_Channel);
            m_Channel.Recycle(buffer);
            BenchBlobMessage blob = (BenchBlobMessage)decoded!;
            int length = blob.Data.Length;

            // The decoded array stays with the pooled message; the next decode of the same length overwrites it in place.
            blob.Dispose();
            return length;
        }

        private sealed class BenchService : AService
        {
            public BenchService(NetType netType)
            {
                NetType = netType;
            }

            public override void Update()
            {
            }

            public override void Remove(AChannel channel, int error = 0)
            {
            }

            public override bool IsDisposed() => false;

            public override void Create(uint id, IPEndPoint address)
            {
            }

            public override void Send(uint channelId, MemoryBuffer memoryBuffer)
            {
            }
        }

        private sealed class BenchChannel : AChannel
        {
            private readonly BenchService m_Service;

            public BenchChannel(BenchService service)
            {
                m_Service = service;
                Id = 12345;
            }

            public override NetType NetType => m_Service.NetType;

            public override AService GetService() => m_Service;

            public override void Dispose() => Id = 0;

            public override void Send(MemoryBuffer buffer) => m_Service.Recycle(buffer);

            public override void SendNoRecycle(MemoryBuffer buffer)
            {
            }

            public override MemoryBuffer Fetch(int size = 0) => m_Service.Fetch(size);

            public override void Recycle(MemoryBuffer buffer) => m_Service.Recycle(buffer);

            public override void Close(int error = 0)
            {
            }
        }
    }
}
