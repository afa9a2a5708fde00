using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Tempo.Tests.Fixtures;

namespace Tempo.Tests.Tcp
{
    /// <summary>
    /// Real sockets on 127.0.0.1: a main loop that pumps services a bounded number of times, raw peers, and the
    /// services and sockets a test made, disposed at its end whatever happened.
    /// </summary>
    public abstract class TcpTest : NetTest, IDisposable
    {
        private readonly List<IDisposable> owned = new List<IDisposable>();

        protected static IPEndPoint Loopback => new IPEndPoint(IPAddress.Loopback, 0);

        /// <summary>Records every ErrorCallback of the services made through <see cref="Listen"/> and <see cref="Client"/>.</summary>
        protected List<(AService Service, AChannel Channel, int Error)> Errors { get; } = new List<(AService, AChannel, int)>();

        protected T Own<T>(T item) where T : IDisposable
        {
            owned.Add(item);
            return item;
        }

        protected TService Listen(NetType netType = NetType.Outer)
        {
            TService service = Own(new TService(Loopback, netType));
            service.ErrorCallback = (channel, error) => Errors.Add((service, channel, error));
            service.AcceptCallback = (_, _) => { };
            service.ReadCallback = (channel, buffer) => channel.Recycle(buffer);
            return service;
        }

        protected TService Client()
        {
            TService service = Own(new TService(AddressFamily.InterNetwork, NetType.Outer));
            service.ErrorCallback = (channel, error) => Errors.Add((service, channel, error));
            service.ReadCallback = (channel, buffer) => channel.Recycle(buffer);
            return service;
        }

        /// <summary>A blocking socket connected to <paramref name="endPoint"/>.</summary>
        protected Socket RawConnect(IPEndPoint endPoint)
        {
            Socket socket = Own(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true });
            socket.Connect(endPoint);
            socket.ReceiveTimeout = 20000;
            return socket;
        }

        /// <summary>Updates the services until <paramref name="done"/> holds, at most about 20 seconds' worth of iterations.</summary>
        protected static void Pump(Func<bool> done, params AService[] services)
        {
            for (int i = 0; i < 200_000; i++)
            {
                foreach (AService service in services)
                {
                    service.Update();
                }

                if (done())
                {
                    return;
                }

                if ((i & 7) == 7)
                {
                    Thread.Sleep(1);
                }
                else
                {
                    Thread.Yield();
                }
            }

            Assert.Fail("The condition did not hold within the iteration bound.");
        }

        /// <summary>Updates the services a fixed number of times, for checks that something does not happen.</summary>
        protected static void PumpTimes(int count, params AService[] services)
        {
            for (int i = 0; i < count; i++)
            {
                foreach (AService service in services)
                {
                    service.Update();
                }

                Thread.Sleep(1);
            }
        }

        /// <summary>A buffer of the service's pool holding <paramref name="bytes"/>, at position 0.</summary>
        protected static MemoryBuffer Buffer(AService service, byte[] bytes)
        {
            MemoryBuffer buffer = service.Fetch(bytes.Length);
            buffer.Write(bytes, 0, bytes.Length);
            buffer.Seek(0, SeekOrigin.Begin);
            return buffer;
        }

        protected static byte[] RandomBytes(int count, int seed)
        {
            byte[] bytes = new byte[count];
            new Random(seed).NextBytes(bytes);
            return bytes;
        }

        /// <summary>Reads exactly <paramref name="count"/> bytes from a raw peer.</summary>
        protected static byte[] ReadExactly(Socket socket, int count)
        {
            byte[] data = new byte[count];
            int got = 0;
            while (got < count)
            {
                int n = socket.Receive(data, got, count - got, SocketFlags.None);
                if (n == 0)
                {
                    throw new EndOfStreamException();
                }

                got += n;
            }

            return data;
        }

        public new void Dispose()
        {
            for (int i = owned.Count - 1; i >= 0; i--)
            {
                try
                {
                    owned[i].Dispose();
                }
                catch (Exception)
                {
                    // Cleanup goes on; the test's own assertions already ran.
                }
            }

            base.Dispose();
        }
    }
}
