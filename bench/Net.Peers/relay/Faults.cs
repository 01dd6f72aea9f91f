using System;
using System.Globalization;

namespace Net.Peers.Relay
{
    /// <summary>What a datagram relay does to each datagram, each way; rates are chances from 0 to 1.</summary>
    public sealed record Faults
    {
        public double Drop { get; init; }
        public double Duplicate { get; init; }
        /// <summary>Bytes of the datagram flipped, one at a random place.</summary>
        public double Corrupt { get; init; }
        /// <summary>Fixed delay of every datagram, in milliseconds.</summary>
        public int DelayMs { get; init; }
        /// <summary>Random extra delay up to this many milliseconds; datagrams overtake each other by it.</summary>
        public int JitterMs { get; init; }

        public static readonly Faults None = new();

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"drop {Drop:P1}, duplicate {Duplicate:P1}, corrupt {Corrupt:P1}, delay {DelayMs} ms + up to {JitterMs} ms");
    }
}
