using System;
using System.Buffers.Binary;
using Net.Helper;

namespace Net.Share
{
    /// <summary>
    /// The frame header and the size bounds of the wire. A frame is [int32 LE L][check byte of those 4 bytes]
    /// followed by L bytes: the package adapter's head, then the records back to back.
    /// </summary>
    public static class Frame
    {
        /// <summary>Header size: the length field and its check byte (the client's and server's <c>frame</c>).</summary>
        public const int HeaderSize = 5;

        /// <summary>Largest L a reader accepts by default (5 MiB).</summary>
        public const int DefaultPackageSize = 5242880;

        /// <summary>Most records in one frame.</summary>
        public const int PackageLength = 1000;

        /// <summary>Most operations in one OperationSync message.</summary>
        public const int OperationsPerSync = 500;

        /// <summary>A raw payload above this closes the frame it is packed into.</summary>
        public const int LargeRecord = 32767;

        /// <summary>The most a client reads of a LAN discovery reply.</summary>
        public const int DiscoveryReplySize = 1024;

        /// <summary>Writes the 5-byte header for a body of <paramref name="length"/> bytes.</summary>
        public static void WriteHeader(Span<byte> header, int length)
        {
            BinaryPrimitives.WriteInt32LittleEndian(header, length);
            header[4] = CheckByte(header);
        }

        /// <summary>The check byte of the first four bytes, through the shared table.</summary>
        public static unsafe byte CheckByte(ReadOnlySpan<byte> header)
        {
            if (header.Length < 4)
                throw new ArgumentException("A frame header needs its four length bytes.", nameof(header));
            fixed (byte* p = header)
                return CRCHelper.CRC8(p, 0, 4);
        }

        /// <summary>Checks a complete 5-byte header: the check byte first, then the length against the bound.</summary>
        public static FrameFault CheckHeader(ReadOnlySpan<byte> header, int packageSize, out int length)
        {
            length = BinaryPrimitives.ReadInt32LittleEndian(header);
            if (header[4] != CheckByte(header))
                return FrameFault.CheckByte;
            if (length < 0 || length > packageSize)
                return FrameFault.Size;
            return FrameFault.None;
        }
    }
}
