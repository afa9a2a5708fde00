/*
 * Turns the argument array into one settings object, or into an error text with no object at all.
 * Parse checks the first word for the role, walks the remaining options in order and validates
 * values as it goes, leaving rules that span several options to the end. The setters are private,
 * so callers cannot change the result. A repeated option overwrites its earlier value, and options
 * not given keep the property defaults. When Parse returns null, Program prints the error and the
 * usage text and exits with 2.
 */
using System;
using System.Globalization;
using System.Net;

namespace TempoChat
{
    /// <summary>The command line: <c>server|client [--tcp HOST:PORT | --ws HOST:PORT | --kcp HOST:PORT [--inner] [--loss P]] [--name NAME] [--echo N [--timeout S]] [--seed HEX] [--seconds N]</c>.</summary>
    public sealed class ToolOptions
    {
        public const string Usage = "usage: TempoChat server|client [--tcp 127.0.0.1:7101 | --ws 127.0.0.1:7103 | --kcp 127.0.0.1:7101 [--inner] [--loss P]] [--name NAME] [--echo N [--timeout S]] [--seed HEX] [--seconds N]";

        public bool IsServer { get; private set; }

        public IPEndPoint EndPoint { get; private set; } = new IPEndPoint(IPAddress.Loopback, 7101);

        /// <summary>WebSocket instead of TCP (<c>--ws</c>); the server then listens on the prefix http://HOST:PORT/.</summary>
        public bool WebSocket { get; private set; }

        public string Name { get; private set; } = Environment.UserName;

        /// <summary>
        /// 0 means the option was not given, as Parse accepts only 1 and above.
        /// </summary>
        public int Echo { get; private set; }

        /// <summary>
        /// Null when not given; Program calls SetEncryptSeed only when a value is present.
        /// </summary>
        public ulong? Seed { get; private set; }

        /// <summary>
        /// Stays 0 when not given, which ToolLoop takes as no time limit.
        /// </summary>
        public double Seconds { get; private set; }

        /// <summary>Client only: how long each echo request waits for its reply, in seconds.</summary>
        public double TimeoutSeconds { get; private set; } = EchoRun.DefaultTimeoutSeconds;

        /// <summary>KCP over UDP instead of TCP.</summary>
        public bool IsKcp { get; private set; }

        /// <summary>KCP services on the Inner net type (both ends must agree).</summary>
        public bool Inner { get; private set; }

        /// <summary>Client only: percent of datagrams a relay drops each way.</summary>
        public double LossPercent { get; private set; }

        /// <summary>The options, or null with <paramref name="error"/> set when the line is not understood.</summary>
        public static ToolOptions? Parse(string[] args, out string? error)
        {
            error = null;
            // The match is exact and case-sensitive, so "Server" is refused.
            if (args.Length == 0 || (args[0] != "server" && args[0] != "client"))
            {
                error = "expected server or client";
                return null;
            }

            ToolOptions options = new ToolOptions { IsServer = args[0] == "server" };
            for (int i = 1; i < args.Length; i++)
            {
                string key = args[i];
                // Handled before the value lookup because it is the one option without a value;
                // otherwise it would swallow the next word.
                if (key == "--inner")
                {
                    options.Inner = true;
                    continue;
                }

                if (i + 1 >= args.Length)
                {
                    error = "missing value for " + key;
                    return null;
                }

                // Advancing i here makes the loop skip the value: in "server --seconds 30
                // --inner", i goes from 1 to 2 to read 30, and the next round starts at 3. The
                // word is taken as it is, even when it begins with dashes.
                string value = args[++i];
                switch (key)
                {
                    case "--tcp":
                    case "--ws":
                    case "--kcp":
                        // Takes numeric addresses only; a host name such as localhost is refused,
                        // since nothing is resolved here.
                        if (!IPEndPoint.TryParse(value, out IPEndPoint? endPoint))
                        {
                            error = "not an endpoint: " + value;
                            return null;
                        }

                        options.EndPoint = endPoint;
                        // Both flags are set each time, so the last endpoint option wins: --kcp
                        // followed by --tcp leaves both false, which means TCP.
                        options.WebSocket = key == "--ws";
                        options.IsKcp = key == "--kcp";
                        break;
                    case "--loss":
                        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double loss) || loss < 0 || loss >= 100)
                        {
                            error = "--loss needs a percentage from 0 to below 100";
                            return null;
                        }

                        options.LossPercent = loss;
                        break;
                    case "--name":
                        options.Name = value;
                        break;
                    case "--echo":
                        // NumberStyles.None admits digits only, so a sign or a space fails, as
                        // does a number too large for int.
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int echo) || echo < 1)
                        {
                            error = "--echo needs a positive count";
                            return null;
                        }

                        options.Echo = echo;
                        break;
                    case "--seed":
                        // The hex parser does not accept a 0x prefix, so it is cut off first: 0x1F
                        // becomes 1F, which is 31.
                        string hex = value.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? value.Substring(2) : value;
                        if (!ulong.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong seed))
                        {
                            error = "--seed needs a hexadecimal number";
                            return null;
                        }

                        options.Seed = seed;
                        break;
                    case "--seconds":
                        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || seconds <= 0)
                        {
                            error = "--seconds needs a positive number";
                            return null;
                        }

                        options.Seconds = seconds;
                        break;
                    case "--timeout":
                        // Writing the test as !(timeout > 0) also refuses NaN, for which the
                        // comparison is false. The cap keeps the millisecond value in EchoRun at
                        // 86,400,000 or less.
                        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double timeout) || !(timeout > 0) || timeout > 86_400)
                        {
                            error = "--timeout needs a positive number of seconds (at most a day)";
                            return null;
                        }

                        options.TimeoutSeconds = timeout;
                        break;
                    default:
                        error = "unknown option " + key;
                        return null;
                }
            }

            // Checked after the loop so that the order of options does not matter: --inner may
            // come before --kcp. As the test is for a loss above 0, "--loss 0" passes with TCP and
            // WebSocket too.
            if (!options.IsKcp && (options.Inner || options.LossPercent > 0))
            {
                error = "--inner and --loss need --kcp";
                return null;
            }

            // A loss above 0 implies KCP by now, so only the role is left to check.
            if (options.IsServer && options.LossPercent > 0)
            {
                error = "--loss is a client option";
                return null;
            }

            return options;
        }
    }
}
