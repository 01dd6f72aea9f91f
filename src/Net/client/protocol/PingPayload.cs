using System;

namespace Net.Share
{
    /// <summary>
    /// Ping (24) carries the sender's wrapping 32-bit millisecond tick count as int32 little-endian; the answer,
    /// PingCallback (25), carries the same bytes back, so the sender's own clock gives the round trip.
    /// </summary>
    public static class PingPayload
    {
        public const int Size = 4;

        /// <summary>The system's wrapping millisecond counter, as the ping stamps it.</summary>
        public static uint Now => unchecked((uint)Environment.TickCount);

        public static byte[] Encode(uint tick)
        {
            var writer = new PayloadWriter(Size);
            writer.WriteFixedInt32(unchecked((int)tick));
            return writer.ToArray();
        }

        public static bool TryDecode(byte[] buffer, int index, int count, out uint tick)
        {
            var cursor = new PayloadCursor(buffer, index, count);
            bool ok = cursor.TryReadFixedInt32(out int raw);
            tick = unchecked((uint)raw);
            return ok;
        }

        /// <summary>Milliseconds from the stamp at the payload's start to <paramref name="now"/>, across a counter wrap.</summary>
        public static bool TryRoundTrip(byte[] buffer, int index, int count, uint now, out uint milliseconds)
        {
            milliseconds = 0;
            if (!TryDecode(buffer, index, count, out uint sent))
                return false;
            milliseconds = unchecked(now - sent);
            return true;
        }
    }
}
