using System;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Net.Server
{
    /// <summary>The Linux message structures the datagram batches hand to the system (64-bit layout).</summary>
    internal static unsafe class DatagramNative
    {
        public const int DontWait = 0x40;
        public const ushort InterNetwork = 2;
        public const int AddressSize = 16;

        [StructLayout(LayoutKind.Sequential)]
        public struct IoVec
        {
            public byte* Base;
            public nuint Length;
        }

        [StructLayout(LayoutKind.Sequential)]
        public struct MsgHdr
        {
            public byte* Name;
            public uint NameLength;
            public IoVec* Iov;
            public nuint IovLength;
            public void* Control;
            public nuint ControlLength;
            public int Flags;
        }

        [StructLayout(LayoutKind.Sequential)]
        public struct MMsgHdr
        {
            public MsgHdr Header;
            public uint Length;
        }

        /// <summary>An IPv4 end point as the system's address (family, port in network order, address); false for any other.</summary>
        public static bool WriteAddress(EndPoint remote, byte* name)
        {
            if (remote is not IPEndPoint ip || ip.AddressFamily != AddressFamily.InterNetwork)
                return false;
            new Span<byte>(name, AddressSize).Clear();
            *(ushort*)name = InterNetwork;
            name[2] = (byte)(ip.Port >> 8);
            name[3] = (byte)ip.Port;
            return ip.Address.TryWriteBytes(new Span<byte>(name + 4, 4), out int written) && written == 4;
        }

        /// <summary>The system's IPv4 address as an end point; null for any other family.</summary>
        public static EndPoint? ReadAddress(byte* name, uint length)
        {
            if (length < 8 || *(ushort*)name != InterNetwork)
                return null;
            int port = name[2] << 8 | name[3];
            return new IPEndPoint(new IPAddress(new ReadOnlySpan<byte>(name + 4, 4)), port);
        }
    }

    /// <summary>
    /// One block of native memory that a thread's datagram calls hand to the system, freed once, by
    /// <see cref="Dispose"/> or, for a thread that ended without it, by the finalizer. Not zeroed: the system
    /// only touches what it writes, so a large reserve stays mostly out of memory.
    /// </summary>
    internal abstract unsafe class NativeBlock : IDisposable
    {
        protected readonly byte* Block;
        bool freed;

        protected NativeBlock(nuint size) => Block = (byte*)NativeMemory.Alloc(size);

        ~NativeBlock() => Free();

        public void Dispose()
        {
            Free();
            GC.SuppressFinalize(this);
        }

        void Free()
        {
            if (freed)
                return;
            freed = true;
            NativeMemory.Free(Block);
        }
    }
}
