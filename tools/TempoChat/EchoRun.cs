/*
 * Checks and times echo round trips, with all requests sent up front and then awaited together.
 * Run calls Call once per request and lets ToolLoop drive the service. OnRead or CheckTimeouts
 * takes a callback out of session.requestCallbacks and completes it, which lets Await judge the
 * result and update the counters. Removing the callback first is what keeps an id from being
 * completed twice. The loop ends when every request has finished, the channel fails or the time
 * limit passes, and Run then turns the counters into a report and an exit code.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using Tempo;

namespace TempoChat
{
    /// <summary>
    /// Sends echo requests of mixed sizes (1 byte to 30 KB) as RPCs over a <see cref="Session"/>: each waits in
    /// <see cref="Session.requestCallbacks"/> under its <see cref="Session.RpcId"/> until the response with that id
    /// arrives, or fails with <see cref="ErrorCore.ERR_Timeout"/> after the time-out (5 seconds unless given). Every reply must carry the request's
    /// bytes exactly and come back in order.
    /// </summary>
    public sealed class EchoRun
    {
        /// <summary>How long a request waits for its reply unless the command line says otherwise.</summary>
        public const double DefaultTimeoutSeconds = 5;

        private readonly long timeoutMs;

        private readonly AChannel channel;
        private readonly int count;
        private readonly Session session;
        /// <summary>
        /// Keyed by RpcId; an entry stays until Await takes it out to judge the result. SentTicks
        /// is a Stopwatch stamp used for latency, while DeadlineMs is on TimeInfo's clock, so the
        /// two must not be compared.
        /// </summary>
        private readonly Dictionary<int, (byte[] Data, long SentTicks, long DeadlineMs)> pending = new Dictionary<int, (byte[], long, long)>();
        /// <summary>
        /// Holds milliseconds for successful echoes only, so failures and time-outs do not shift
        /// the mean or the maximum.
        /// </summary>
        private readonly List<double> latencies = new List<double>();
        private int lastRpcId;
        private int ok;
        /// <summary>
        /// Counts successes and failures alike; the loop in Run stops when it reaches count.
        /// </summary>
        private int finished;
        private int timeouts;

        public EchoRun(AChannel channel, int count, double timeoutSeconds = DefaultTimeoutSeconds)
        {
            this.channel = channel;
            this.count = count;
            // The cast drops fractions of a millisecond: 0.25 s gives 250, 0.0015 s gives 1.
            timeoutMs = (long)(timeoutSeconds * 1000);
            session = new Session(channel.Id, channel.GetService()!) { RemoteAddress = channel.RemoteAddress };
        }

        /// <summary>Runs the whole check; 0 when all came back right.</summary>
        public int Run(AService service, double seconds, Func<int?> failure)
        {
            service.ReadCallback = OnRead;
            // Seeding with count repeats the same sizes and bytes for the same count on the same
            // runtime. Next excludes its upper bound, so the small sizes are 1 to 511 and the
            // large ones reach 30720.
            Random random = new Random(count);
            for (int i = 0; i < count; i++)
            {
                // Mostly small, now and then large, always one 1-byte and one 30 KB request.
                int size = i == 0 ? 1 : i == 1 ? 30 * 1024 : random.Next(4) == 0 ? random.Next(1, 30 * 1024 + 1) : random.Next(1, 512);
                byte[] data = new byte[size];
                random.NextBytes(data);
                Call(data);
            }

            ToolLoop.Run(service, seconds, () =>
            {
                // ToolLoop has updated the service just before this step, so a reply delivered in
                // that update is taken before its deadline is checked.
                CheckTimeouts();
                return finished < count && failure() == null;
            });

            int? error = failure();
            // A channel that fails after the last request has finished is not reported, as it no
            // longer affects the result.
            if (error != null && finished < count)
            {
                Console.Error.WriteLine("disconnected: " + ChatClient.Describe(error.Value));
            }

            // Without a single success there is nothing to divide by, so both figures are printed
            // as 0.
            double mean = latencies.Count > 0 ? Sum(latencies) / latencies.Count : 0;
            double max = latencies.Count > 0 ? Max(latencies) : 0;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "echo: {0}/{1} ok, mean {2:F1} ms, max {3:F1} ms", ok, count, mean, max));
            // Ends that disagree on the keystream seed or the net type see each other's bytes as garbage: the
            // server drops the requests (so they time out here) or the replies do not decode.
            if (ok < count && (ChatClient.DecodeHint.Failures > 0 || (ok == 0 && timeouts > 0)))
            {
                Console.Error.WriteLine(ChatClient.DecodeHint.Failures > 0
                    ? "echo: " + ChatClient.DecodeHint.Failures.ToString(CultureInfo.InvariantCulture) + " replies did not decode: " + ChatClient.DecodeHint.Text
                    : "echo: no reply came back for " + timeouts.ToString(CultureInfo.InvariantCulture) + " requests: " + ChatClient.DecodeHint.Text);
            }
            return ok == count ? 0 : 1;
        }

        private void Call(byte[] data)
        {
            int rpcId = ++session.RpcId;
            RpcInfo info = new RpcInfo(typeof(EchoRequest));
            // Registered before the send, so that a reply finds both its callback and its pending
            // entry.
            session.requestCallbacks.Add(rpcId, info);
            long now = TimeInfo.Instance!.ClientFrameTime();
            pending.Add(rpcId, (data, Stopwatch.GetTimestamp(), now + timeoutMs));
            Await(rpcId, info).Coroutine();

            EchoRequest request = MessageObject.Create<EchoRequest>();
            request.RpcId = rpcId;
            // The message gets a copy; the array in pending stays apart as the reference the reply
            // is compared with.
            request.Data = (byte[])data.Clone();
            session.LastSendTime = now;
            channel.Send(request);
        }

        private async TempoTask Await(int rpcId, RpcInfo info)
        {
            IResponse response = await info.Wait();
            (byte[] data, long sentTicks, _) = pending[rpcId];
            pending.Remove(rpcId);
            finished++;
            // Ids must finish in steps of one. If 5 overtakes 4 after 3, then 5 fails (4
            // expected), 4 fails (6 expected) and 6 fails (5 expected), so one swap costs three
            // requests. A timed-out id moves lastRpcId on as well.
            bool inOrder = rpcId == lastRpcId + 1;
            lastRpcId = rpcId;
            if (response.Error == 0 && inOrder && response is EchoResponse echo && echo.Data.AsSpan().SequenceEqual(data))
            {
                ok++;
                latencies.Add(Stopwatch.GetElapsedTime(sentTicks).TotalMilliseconds);
            }
            else if (response.Error != 0)
            {
                Console.Error.WriteLine("echo " + rpcId + ": " + ChatClient.Describe(response.Error));
            }
            else
            {
                Console.Error.WriteLine("echo " + rpcId + ": reply differs or came out of order");
            }

            (response as MessageObject)?.Dispose();
        }

        private void OnRead(AChannel from, MemoryBuffer buffer)
        {
            (ushort _, MessageObject? message) = MessageSerializeHelper.ToMessage(from.GetService(), buffer, from);
            from.Recycle(buffer);
            if (message == null) ChatClient.DecodeHint.Report();
            session.LastRecvTime = TimeInfo.Instance!.ClientFrameTime();
            // A reply that comes after its time-out finds no callback here and is disposed below.
            if (message is IResponse response && session.requestCallbacks.Remove(response.RpcId, out RpcInfo info))
            {
                // Await disposes the response once it has judged it, hence the return before
                // Dispose.
                info.SetResult(response);
                return;
            }

            message?.Dispose();
        }

        private void CheckTimeouts()
        {
            long now = TimeInfo.Instance!.ClientFrameTime();
            List<int>? expired = null;
            foreach ((int rpcId, (byte[] _, long _, long deadline)) in pending)
            {
                // An id can still be in pending with its callback already taken; skipping it keeps
                // it from being completed again.
                if (now >= deadline && session.requestCallbacks.ContainsKey(rpcId))
                {
                    (expired ??= new List<int>()).Add(rpcId);
                }
            }

            if (expired == null)
            {
                return;
            }

            // Completing waits until the scan is over, because it leads Await to remove entries
            // from pending.
            foreach (int rpcId in expired)
            {
                session.requestCallbacks.Remove(rpcId, out RpcInfo info);
                // A locally made response carries the time-out along the same path as a real
                // reply, so Await handles both through Error.
                EchoResponse timedOut = MessageObject.Create<EchoResponse>();
                timedOut.RpcId = rpcId;
                timedOut.Error = ErrorCore.ERR_Timeout;
                timeouts++;
                info.SetResult(timedOut);
            }
        }

        private static double Sum(List<double> values)
        {
            double sum = 0;
            foreach (double value in values) sum += value;
            return sum;
        }

        private static double Max(List<double> values)
        {
            // Starting at 0 works because elapsed times are not negative.
            double max = 0;
            foreach (double value in values) max = Math.Max(max, value);
            return max;
        }
    }
}
