using System;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Nimbo.Engine.Tests.Http
{
    /// <summary>
    /// A raw HTTP/1.1 server on 127.0.0.1 that answers every request with 200, the given "Content-Length" (or none,
    /// closing the connection to end the body) and then streams zero bytes until the client goes away or the
    /// byte budget is spent. The budget bounds every run, whatever the client does.
    /// </summary>
    public sealed class MisbehavingHttpServer : IDisposable
    {
        private const int Chunk = 64 * 1024;
        private readonly TcpListener m_Listener = new TcpListener(IPAddress.Loopback, 0);
        private readonly long? m_DeclaredLength;
        private readonly long m_Budget;
        private readonly Task m_Loop;
        private long m_Sent;

        /// <param name="declaredLength">The "Content-Length" to declare; null declares none.</param>
        /// <param name="budget">The most body bytes sent on one connection.</param>
        public MisbehavingHttpServer(long? declaredLength, long budget)
        {
            m_DeclaredLength = declaredLength;
            m_Budget = budget;
            m_Listener.Start();
            m_Loop = Task.Run(AcceptAsync);
        }

        public string Uri => "http://127.0.0.1:" + ((IPEndPoint)m_Listener.LocalEndpoint).Port + "/big";

        /// <summary>Body bytes written to the client so far.</summary>
        public long Sent => Interlocked.Read(ref m_Sent);

        private async Task AcceptAsync()
        {
            try
            {
                using TcpClient client = await m_Listener.AcceptTcpClientAsync().ConfigureAwait(false);
                using NetworkStream stream = client.GetStream();
                // Reads the request head (it fits one read for these tests' small GETs).
                byte[] request = new byte[8192];
                _ = await stream.ReadAsync(request).ConfigureAwait(false);
                string head = "HTTP/1.1 200 OK\r\n" + (m_DeclaredLength is long length ? "Content-Length: " + length + "\r\n" : "Connection: close\r\n") + "\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
                byte[] zeros = new byte[Chunk];
                while (Sent < m_Budget)
                {
                    int count = (int)Math.Min(Chunk, m_Budget - Sent);
                    await stream.WriteAsync(zeros.AsMemory(0, count)).ConfigureAwait(false);
                    Interlocked.Add(ref m_Sent, count);
                }
            }
            catch (Exception exception) when (exception is SocketException || exception is System.IO.IOException || exception is ObjectDisposedException)
            {
                // The client hung up: what the tests want to see.
            }
        }

        public void Dispose()
        {
            m_Listener.Stop();
            try
            {
                m_Loop.Wait(TimeSpan.FromSeconds(10));
            }
            catch (AggregateException)
            {
            }
        }
    }
}
