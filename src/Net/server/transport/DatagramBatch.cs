using System;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using static Net.Server.DatagramNative;

namespace Net.Server
{
    /// <summary>
    /// Several datagrams of one IPv4 socket read in one system call (Linux <c>recvmmsg</c>). Under many players
    /// most of what a datagram server reads are one-fragment acknowledgements, and the readiness check and the
    /// read of each cost two calls into the system; a batch costs one. Absent elsewhere: <see cref="Create"/> gives null.
    /// </summary>
    internal sealed unsafe class DatagramBatch : NativeBlock
    {
        public const int Slots = 64;
        // The largest datagram: the slots are reserved, and the system only touches what it writes.
        const int SlotSize = 65536;
        const int NameSize = DatagramNative.AddressSize;

        [DllImport("libc", EntryPoint = "recvmmsg", SetLastError = true)]
        static extern int RecvMMsg(int fd, MMsgHdr* vector, uint count, int flags, void* timeout);

        static volatile bool unavailable;

        readonly byte* data;
        readonly byte* names;
        readonly IoVec* vectors;
        readonly MMsgHdr* headers;

        DatagramBatch() : base((nuint)Slots * SlotSize + (nuint)(Slots * (NameSize + sizeof(IoVec) + sizeof(MMsgHdr))))
        {
            data = Block;
            names = data + (long)Slots * SlotSize;
            vectors = (IoVec*)(names + Slots * NameSize);
            headers = (MMsgHdr*)(vectors + Slots);
            for (int i = 0; i < Slots; i++)
            {
                vectors[i].Base = data + (long)i * SlotSize;
                vectors[i].Length = SlotSize;
            }
        }

        /// <summary>A batch where the system has the call, else null.</summary>
        public static DatagramBatch? Create() =>
            unavailable || !OperatingSystem.IsLinux() || !Environment.Is64BitProcess ? null : new DatagramBatch();

        /// <summary>
        /// Reads up to <paramref name="count"/> datagrams waiting on an IPv4 socket, without waiting; 0 when none
        /// waits or the read failed, -1 when the system has no such call (the caller reads one at a time from then on).
        /// </summary>
        public int Receive(Socket socket, int count)
        {
            count = Math.Clamp(count, 1, Slots);
            for (int i = 0; i < count; i++)
            {
                ref var header = ref headers[i].Header;
                header.Name = names + i * NameSize;
                header.NameLength = NameSize;
                header.Iov = vectors + i;
                header.IovLength = 1;
                header.Control = null;
                header.ControlLength = 0;
                header.Flags = 0;
                headers[i].Length = 0;
            }
            var handle = socket.SafeHandle;
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                int n = RecvMMsg((int)handle.DangerousGetHandle(), headers, (uint)count, DontWait, null);
                return Math.Max(n, 0);
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException || ex is DllNotFoundException)
            {
                unavailable = true;
                return -1;
            }
            finally
            {
                if (added)
                    handle.DangerousRelease();
            }
        }

        /// <summary>Datagram <paramref name="i"/> of the last read (a slot holds the largest an IPv4 datagram can be).</summary>
        public ReadOnlySpan<byte> Data(int i) => new ReadOnlySpan<byte>(vectors[i].Base, (int)headers[i].Length);

        /// <summary>The sender of datagram <paramref name="i"/>, as the socket's own read would give it.</summary>
        public EndPoint? Sender(int i) => ReadAddress(names + i * NameSize, headers[i].Header.NameLength);
    }
}
