/*
 * Turns the command line into a running content server and keeps the process alive until that
 * server stops or a signal arrives. Main parses the options into locals, starts the server, then
 * sets the version reply, the optional throttle rule and the request log on the instance
 * StartAsync returned. After that it waits, disposes the server and exits. The exit code is 2 for
 * a bad command line, 1 when the start fails with one of the expected exceptions, and 0 after a
 * normal stop.
 */
using System;
using System.Globalization;
using System.Runtime.InteropServices;
using System.IO;
using System.Threading;
using System.Threading.Tasks;

namespace Nimbo.Tools.ContentServer
{
    internal static class Program
    {
        private const string Usage = "usage: ContentServer --content DIR [--port N] [--lifetime SECONDS] [--ver-version N] [--ver-sign-key TEXT] [--ver-xor-key HEX16] [--content-base URL] [--throttle BYTES_PER_SECOND]";

        /// <summary>Serves DIR until SIGINT (Ctrl+C), SIGTERM or the end of its lifetime (1800 s unless given), logging each request on one line.</summary>
        private static async Task<int> Main(string[] args)
        {
            string? content = null;
            int port = 0;
            double lifetime = 1800;
            int verVersion = 1;
            string? signKey = null;
            byte[]? xorKey = null;
            long throttle = 0;
            string? contentBase = null;
            for (int i = 0; i < args.Length; i++)
            {
                // Each guard checks that a value follows and parses it in place, so a missing or
                // malformed value falls to the default case just like an unknown option. A failed
                // TryParse sets its local to 0, which does not matter because the default case
                // ends the run. The case body then steps over the value, and a repeated option
                // replaces the earlier one.
                switch (args[i])
                {
                    case "--content" when i + 1 < args.Length:
                        content = args[++i];
                        break;
                    // NumberStyles.None admits digits only, so "-1" fails to parse, while 65536
                    // parses but fails the range test.
                    case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535:
                        i++;
                        break;
                    // A decimal point is allowed but no sign or exponent: "0.5" passes, "1e3" does
                    // not.
                    case "--lifetime" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out lifetime) && lifetime > 0:
                        i++;
                        break;
                    case "--ver-version" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out verVersion):
                        i++;
                        break;
                    // Accepts absolute http or https URLs only, and keeps the text as typed rather
                    // than the form Uri would normalize it to.
                    case "--content-base" when i + 1 < args.Length && Uri.TryCreate(args[i + 1], UriKind.Absolute, out Uri? contentUri) && (contentUri.Scheme == Uri.UriSchemeHttp || contentUri.Scheme == Uri.UriSchemeHttps):
                        contentBase = args[++i];
                        break;
                    case "--ver-sign-key" when i + 1 < args.Length:
                        signKey = args[++i];
                        break;
                    case "--throttle" when i + 1 < args.Length && long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out throttle) && throttle > 0:
                        i++;
                        break;
                    case "--ver-xor-key" when i + 1 < args.Length && TryHex8(args[i + 1], out xorKey):
                        i++;
                        break;
                    default:
                        Console.Error.WriteLine(Usage);
                        return 2;
                }
            }

            if (content == null)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }

            ContentServer server;
            try
            {
                server = await ContentServer.StartAsync(content, port, TimeSpan.FromSeconds(lifetime)).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is IOException || exception is ArgumentException || exception is UnauthorizedAccessException)
            {
                Console.Error.WriteLine("ContentServer: " + exception.Message);
                return 1;
            }

            server.Ver.ServerVersion = verVersion;
            server.Ver.ContentBase = contentBase;
            // Null means the option was absent, so the endpoint keeps its default key; the XorKey
            // setter would throw on null. ContentBase is assigned even when null, because null
            // there selects the server's own "/cdn".
            if (signKey != null) server.Ver.SignKey = signKey;
            if (xorKey != null) server.Ver.XorKey = xorKey;
            // Every file under /cdn/ trickles out at this rate, so a download's progress can be watched.
            if (throttle > 0) server.AddRule(new FaultRule { Path = "*", ThrottleBytesPerSecond = throttle });
            server.RequestLogged += request => Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1} range={2} -> {3} {4} B{5}",
                request.Method, request.Path, request.Range ?? "-", request.Status, request.BytesSent, request.Aborted ? " (aborted)" : string.Empty));
            Console.WriteLine("ContentServer: serving " + server.ContentRoot + " at " + server.BaseUri + ContentServer.CdnPrefix + " for " + lifetime.ToString(CultureInfo.InvariantCulture) + " s");
            if (contentBase != null) Console.WriteLine("ContentServer: the version reply names the content base " + contentBase);
            // Declared before the two signal registrations so that it is disposed after them,
            // since using declarations unwind in reverse order.
            using var interrupted = new CancellationTokenSource();
            // Both end the server at once: a script's clean-up (kill) must not wait out the lifetime, and the port
            // must be free for the next run.
            using PosixSignalRegistration onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            using PosixSignalRegistration onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            void Stop(PosixSignalContext context)
            {
                // Suppresses the signal's default action, which would end the process before the
                // wait below could return and the server be disposed.
                context.Cancel = true;
                interrupted.Cancel();
            }
            try
            {
                // Completes when the server stops by itself, or throws once Stop cancels the
                // token. Cancelling ends only this wait, not the server, so both ways lead on to
                // DisposeAsync.
                await server.Stopped.WaitAsync(interrupted.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }

            await server.DisposeAsync().ConfigureAwait(false);
            Console.WriteLine("ContentServer: stopped");
            return 0;
        }

        /// <summary>
        /// Accepts exactly 16 hex digits. "0011" decodes to 2 bytes and fails the length test; an
        /// odd digit count or a non-hex character makes FromHexString throw, which is turned into
        /// false.
        /// </summary>
        private static bool TryHex8(string text, out byte[]? key)
        {
            key = null;
            try
            {
                byte[] bytes = Convert.FromHexString(text);
                if (bytes.Length != 8) return false;
                key = bytes;
                return true;
            }
            catch (FormatException)
            {
                return false;
            }
        }
    }
}
