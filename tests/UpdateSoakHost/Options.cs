/*
 * Turns the command line of a soak run into one checked object, which Program.Main requests once
 * and Run then reads. Parse walks the arguments left to right, letting each option overwrite a
 * default, and afterwards tests the set as a whole. The result is all or nothing: an unknown
 * option, a malformed number or a missing required value gives null, on which Main prints the
 * usage and returns 2.
 */
using System.Globalization;

namespace Nimbo.Tests.UpdateSoakHost
{
    /// <summary>The command line of one run.</summary>
    internal sealed class Options
    {
        public string ReadOnly { get; private set; } = string.Empty;

        public string ReadWrite { get; private set; } = string.Empty;

        public string Scene { get; private set; } = string.Empty;

        /// <summary>The content server's folder of this platform, e.g. "http://127.0.0.1:5000/cdn/Linux".</summary>
        public string Uri { get; private set; } = string.Empty;

        /// <summary>The server's "webData.dat": version, list length and list CRC, comma-separated.</summary>
        public string WebData { get; private set; } = string.Empty;

        public int Workers { get; private set; } = 1;

        public bool Turbo { get; private set; }

        public int CheckpointBytes { get; private set; } = 16777216;

        public string? KillPhase { get; private set; }

        /// <summary>
        /// Zero means not given: the parser accepts only 1 and up, and the final check relies on
        /// that.
        /// </summary>
        public int KillAt { get; private set; }

        /// <summary>The options, or null when an argument is missing or malformed.</summary>
        public static Options? Parse(string[] args)
        {
            var options = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                // Null at the last argument, so the guards below fail and an option without its
                // value ends in default.
                string? value = i + 1 < args.Length ? args[i + 1] : null;
                switch (args[i])
                {
                    case "--turbo":
                        options.Turbo = true;
                        // Goes straight to the loop's own increment, as this option has no value
                        // to step over.
                        continue;
                    case "--read-only" when value != null:
                        options.ReadOnly = value;
                        break;
                    case "--read-write" when value != null:
                        options.ReadWrite = value;
                        break;
                    case "--scene" when value != null:
                        options.Scene = value;
                        break;
                    case "--uri" when value != null:
                        options.Uri = value;
                        break;
                    case "--web-data" when value != null:
                        options.WebData = value;
                        break;
                    // NumberStyles.None takes bare digits, so "+2" or " 2" is refused; like 0 or
                    // 4, it falls to default and fails the whole parse.
                    case "--workers" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int workers) && workers >= 1 && workers <= 3:
                        options.Workers = workers;
                        break;
                    case "--checkpoint-bytes" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int bytes):
                        options.CheckpointBytes = bytes;
                        break;
                    case "--kill-phase" when value != null:
                        options.KillPhase = value;
                        break;
                    case "--kill-at" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int at) && at >= 1:
                        options.KillAt = at;
                        break;
                    default:
                        return null;
                }

                // Steps over the consumed value: with "--workers 2 --turbo", i goes from 0 to 1
                // here and to 2 in the loop header.
                i++;
            }

            // The kill options must come together or not at all. Web data is only counted here
            // ("7,1200,-5" has three parts); Run parses the numbers.
            bool complete = options.ReadOnly.Length > 0 && options.ReadWrite.Length > 0 && options.Scene.Length > 0 && options.Uri.Length > 0
                && options.WebData.Split(',').Length >= 3 && (options.KillPhase == null) == (options.KillAt == 0);
            return complete ? options : null;
        }
    }
}
