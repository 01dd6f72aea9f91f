using System;
using System.Globalization;
using System.Text;
using System.Threading;

namespace ContentServer
{
    /// <summary>
    /// A fault injected into the answers for one path (exact, a prefix ending in "*", or "*" for all). It applies
    /// to the first <see cref="Times"/> matching requests, or to all when that is null. Text form, as on the
    /// command line and the control API: "path=/1.0.0/Android/a.bundle;times=2;status=503", with the keys
    /// status, delay (ms before the body), stall (ms pause; -1 until the client leaves), stall-after (bytes
    /// sent before the pause), cut (bytes sent before the connection is dropped), ignore-range, chunked.
    /// The path is percent-decoded.
    /// </summary>
    public sealed class FaultRule
    {
        private int _used;

        public string Path { get; init; } = "*";

        /// <summary>Requests the rule applies to; null for every one.</summary>
        public int? Times { get; init; }

        /// <summary>Answer with this status and a short text body instead of the file.</summary>
        public int? Status { get; init; }

        /// <summary>Milliseconds between the headers and the body.</summary>
        public int DelayMs { get; init; }

        /// <summary>Pause the body for this long (-1: until the client goes away or the server stops).</summary>
        public int? StallMs { get; init; }

        /// <summary>Body bytes sent before the stall.</summary>
        public long StallAfterBytes { get; init; }

        /// <summary>Drop the connection once this many body bytes are sent.</summary>
        public long? CutAfterBytes { get; init; }

        /// <summary>Answer a range request with the whole file and 200, as servers without range support do.</summary>
        public bool IgnoreRange { get; init; }

        /// <summary>Send the body chunked, without Content-Length.</summary>
        public bool Chunked { get; init; }

        /// <summary>Requests the rule has been applied to.</summary>
        public int Used => Volatile.Read(ref _used);

        public bool Matches(string path) =>
            Path == "*" || (Path.EndsWith('*') ? path.StartsWith(Path.AsSpan(0, Path.Length - 1), StringComparison.Ordinal) : path == Path);

        /// <summary>Takes one use of the rule; false when it is used up.</summary>
        internal bool TryUse()
        {
            while (true)
            {
                int used = Volatile.Read(ref _used);
                if (Times is { } t && used >= t) return false;
                if (Interlocked.CompareExchange(ref _used, used + 1, used) == used) return true;
            }
        }

        public static FaultRule Parse(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            string? path = null;
            int? times = null, status = null, stall = null;
            int delay = 0;
            long stallAfter = 0;
            long? cut = null;
            bool ignoreRange = false, chunked = false;
            foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int eq = part.IndexOf('=');
                var key = (eq < 0 ? part : part[..eq]).Trim().ToLowerInvariant();
                var value = eq < 0 ? null : part[(eq + 1)..].Trim();
                switch (key)
                {
                    case "path": path = Uri.UnescapeDataString(Required(key, value)); break;
                    case "times": times = Int(key, value, 0, int.MaxValue); break;
                    case "status": status = Int(key, value, 200, 599); break;
                    case "delay": delay = Int(key, value, 0, int.MaxValue); break;
                    case "stall": stall = Int(key, value, -1, int.MaxValue); break;
                    case "stall-after": stallAfter = Long(key, value); break;
                    case "cut": cut = Long(key, value); break;
                    case "ignore-range": ignoreRange = Flag(key, value); break;
                    case "chunked": chunked = Flag(key, value); break;
                    default: throw new FormatException("Unknown fault key \"" + key + "\".");
                }
            }
            if (path == null || (path != "*" && !path.StartsWith('/'))) throw new FormatException("A fault needs path=/... or path=*.");
            return new FaultRule
            {
                Path = path, Times = times, Status = status, DelayMs = delay, StallMs = stall, StallAfterBytes = stallAfter,
                CutAfterBytes = cut, IgnoreRange = ignoreRange, Chunked = chunked,
            };
        }

        public override string ToString()
        {
            var sb = new StringBuilder("path=").Append(Uri.EscapeDataString(Path).Replace("%2F", "/").Replace("%2A", "*"));
            if (Times != null) sb.Append(";times=").Append(Times);
            if (Status != null) sb.Append(";status=").Append(Status);
            if (DelayMs != 0) sb.Append(";delay=").Append(DelayMs);
            if (StallMs != null) sb.Append(";stall=").Append(StallMs);
            if (StallAfterBytes != 0) sb.Append(";stall-after=").Append(StallAfterBytes);
            if (CutAfterBytes != null) sb.Append(";cut=").Append(CutAfterBytes);
            if (IgnoreRange) sb.Append(";ignore-range");
            if (Chunked) sb.Append(";chunked");
            return sb.ToString();
        }

        private static string Required(string key, string? value) =>
            string.IsNullOrEmpty(value) ? throw new FormatException("The fault key \"" + key + "\" needs a value.") : value;

        private static int Int(string key, string? value, int min, int max)
        {
            if (!int.TryParse(Required(key, value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                throw new FormatException("The fault key \"" + key + "\" needs a whole number from " + min + " to " + max + ".");
            return n;
        }

        private static long Long(string key, string? value)
        {
            if (!long.TryParse(Required(key, value), NumberStyles.None, CultureInfo.InvariantCulture, out long n))
                throw new FormatException("The fault key \"" + key + "\" needs a byte count.");
            return n;
        }

        private static bool Flag(string key, string? value) => value switch
        {
            null or "1" or "true" => true,
            "0" or "false" => false,
            _ => throw new FormatException("The fault key \"" + key + "\" takes no value, or true or false."),
        };
    }
}
