using System;
using System.Collections.Generic;
using System.Linq;
using Net.Plugins;
using Net.Share;
using Net.System;

namespace Net.Tests.Client.Ruv
{
    /// <summary>A millisecond clock that moves only when the test moves it.</summary>
    internal sealed class FakeClock
    {
        public int Now;

        public FakeClock(int start = 1_000_000) => Now = start;

        public void Advance(int ms) => Now = unchecked(Now + ms);
    }

    /// <summary>One kernel on a fake clock whose packets are captured instead of sent.</summary>
    internal sealed class Probe
    {
        public readonly FakeClock Clock;
        public readonly RuvKernel Kernel = new RuvKernel();
        public readonly List<byte[]> Sent = new List<byte[]>();

        public Probe(FakeClock? clock = null)
        {
            Clock = clock ?? new FakeClock();
            Kernel.Clock = () => Clock.Now;
            Kernel.OnSender = packet => Sent.Add(packet);
        }

        public List<byte[]> Take()
        {
            var taken = Sent.ToList();
            Sent.Clear();
            return taken;
        }

        /// <summary>Every message waiting in the kernel, copied out; the segments go back to the pool.</summary>
        public List<byte[]> Drain() => RuvKit.Drain(Kernel);
    }

    internal static class RuvKit
    {
        public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

        public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

        public static byte[] Message(int length, int seed)
        {
            var bytes = new byte[length];
            new Random(seed).NextBytes(bytes);
            return bytes;
        }

        static void Varint(List<byte> to, uint value)
        {
            while (value >= 0x80)
            {
                to.Add((byte)(value | 0x80));
                value >>= 7;
            }
            to.Add((byte)value);
        }

        /// <summary>A Frame packet built straight from the wire layout: kind, package, index, total, data.</summary>
        public static byte[] Frame(uint package, int index, int total, ReadOnlySpan<byte> data)
        {
            var bytes = new List<byte> { Cmd.Frame };
            Varint(bytes, package);
            Varint(bytes, unchecked((uint)index));
            Varint(bytes, unchecked((uint)total));
            bytes.AddRange(data.ToArray());
            return bytes.ToArray();
        }

        /// <summary>Fragment <paramref name="index"/> of <paramref name="message"/> as a peer with this MTU sends it.</summary>
        public static byte[] Fragment(uint package, int index, byte[] message, int mtu = 1300)
        {
            int offset = index * mtu;
            return Frame(package, index, message.Length, message.AsSpan(offset, Math.Min(mtu, message.Length - offset)));
        }

        public static byte[] Ack(uint package, int index, int total)
        {
            var bytes = new List<byte> { Cmd.Ack };
            Varint(bytes, package);
            Varint(bytes, unchecked((uint)index));
            Varint(bytes, unchecked((uint)total));
            return bytes.ToArray();
        }

        public static List<byte[]> Drain(RuvKernel kernel)
        {
            var messages = new List<byte[]>();
            while (kernel.Receive(out var segment) is var length && length > 0)
            {
                messages.Add(segment!.Buffer.AsSpan(segment.Position, length).ToArray());
                BufferPool.Push(segment);
            }
            return messages;
        }
    }
}
