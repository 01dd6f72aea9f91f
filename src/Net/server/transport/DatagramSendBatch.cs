using System;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using static Net.Server.DatagramNative;

namespace Net.Server
{
    /// <summary>
    /// A run of datagrams to one end point, sent in one system call where the system segments it (Linux UDP
    /// segmentation): the datagrams of a run have one size, but the last may be shorter. A scene pass gives each
    /// player a frame of several fragments, and each fragment sent alone paid the system's whole send road; the
    /// peer still reads one datagram per fragment, as before. Elsewhere, or when the system refuses, each datagram
    /// goes alone. <see cref="Create"/> gives null where the system has no such send.
    /// </summary>
    /// <remarks>
    /// One shorter datagram (an acknowledgement, most often) waits at the end of the run while more of the run's
    /// size join it, and a lone datagram moves behind a larger one that follows: so within one run datagrams may
    /// leave out of the order they were given. Only kernel packets are gathered, and the path reorders those anyway.
    /// </remarks>
    internal sealed unsafe class DatagramSendBatch : NativeBlock
    {
        // The system's bounds for one segmented send: 64 segments, one IPv4 datagram in all.
        public const int MaxSegments = 64;
        public const int Capacity = 65000;
        const int SolUdp = 17;
        const int UdpSegment = 103;
        // cmsghdr (length, level, type) and a 16-bit segment size, padded to the header's alignment
        const int ControlSize = 24;
        const int ControlLength = 18;
        // What the system says when it cannot segment at all: no such option, no offload, or a size it refuses.
        const int InputOutput = 5, Invalid = 22, NoProtocolOption = 92, NotSupported = 95;

        [DllImport("libc", EntryPoint = "sendmsg", SetLastError = true)]
        static extern nint SendMsg(int fd, MsgHdr* message, int flags);

        // Set once the system refuses a segmented send as such; other errors (a full buffer, a route) fail one run only.
        static volatile bool unsegmented;

        readonly byte* data;
        readonly byte* tail;
        readonly byte* name;
        readonly byte* control;

        Socket? socket;
        EndPoint? remote;
        // The run's datagrams of segmentSize bytes in data, and the one shorter datagram that ends it, if any.
        int used, segmentSize, segments, tailLength = -1;

        /// <summary>Runs sent in one system call; the tests look at it to see the road was taken.</summary>
        public long SegmentedSends { get; private set; }

        /// <summary>True while the owner gathers datagrams; outside, the owner sends each at once.</summary>
        public bool Gathering { get; private set; }

        DatagramSendBatch() : base(2 * Capacity + AddressSize + ControlSize)
        {
            data = Block;
            tail = data + Capacity;
            name = tail + Capacity;
            control = name + AddressSize;
            new Span<byte>(control, ControlSize).Clear();
        }

        /// <summary>A batch where the system may segment a send, else null.</summary>
        public static DatagramSendBatch? Create() =>
            unsegmented || !OperatingSystem.IsLinux() || !Environment.Is64BitProcess ? null : new DatagramSendBatch();

        /// <summary>False sends each datagram alone, as a system without the segmented send would; for the tests.</summary>
        internal bool Segments { get; set; } = true;

        /// <summary>Starts gathering; false when already gathering, and then only the first caller's <see cref="End"/> sends.</summary>
        public bool Begin()
        {
            if (Gathering)
                return false;
            Gathering = true;
            return true;
        }

        /// <summary>Sends what was gathered and stops gathering.</summary>
        public void End()
        {
            Gathering = false;
            Flush();
        }

        /// <summary>
        /// Holds one datagram for <paramref name="to"/> until the run is sent: at once when it cannot join the
        /// run (another end point or socket, larger than the run's size, after a shorter one, or the run full).
        /// </summary>
        public void Add(Socket on, ReadOnlySpan<byte> datagram, EndPoint to)
        {
            if (datagram.Length == 0 || datagram.Length > Capacity)
            {
                // After what was gathered before it, so the order holds.
                Flush();
                SendAlone(on, datagram, to);
                return;
            }
            if (segments > 0 && (!ReferenceEquals(on, socket) || !to.Equals(remote)))
                Flush();
            if (segments == 0)
            {
                Start(on, datagram, to);
                return;
            }
            int held = segments + (tailLength >= 0 ? 1 : 0);
            int bytes = used + Math.Max(tailLength, 0);
            if (held == MaxSegments || bytes + datagram.Length > Capacity)
            {
                Flush();
                Start(on, datagram, to);
            }
            else if (datagram.Length == segmentSize)
            {
                datagram.CopyTo(new Span<byte>(data + used, Capacity - used));
                used += datagram.Length;
                segments++;
            }
            else if (datagram.Length < segmentSize && tailLength < 0)
            {
                datagram.CopyTo(new Span<byte>(tail, Capacity));
                tailLength = datagram.Length;
            }
            else if (datagram.Length > segmentSize && segments == 1 && tailLength < 0)
            {
                // The lone one ends a run of the larger size instead.
                new ReadOnlySpan<byte>(data, used).CopyTo(new Span<byte>(tail, Capacity));
                tailLength = used;
                segmentSize = datagram.Length;
                datagram.CopyTo(new Span<byte>(data, Capacity));
                used = datagram.Length;
            }
            else
            {
                Flush();
                Start(on, datagram, to);
            }
        }

        void Start(Socket on, ReadOnlySpan<byte> datagram, EndPoint to)
        {
            socket = on;
            remote = to;
            segmentSize = datagram.Length;
            datagram.CopyTo(new Span<byte>(data, Capacity));
            used = datagram.Length;
            segments = 1;
            tailLength = -1;
        }

        /// <summary>Sends the run gathered so far.</summary>
        public void Flush()
        {
            if (segments == 0)
                return;
            var on = socket!;
            var to = remote!;
            if (tailLength >= 0)
            {
                new ReadOnlySpan<byte>(tail, tailLength).CopyTo(new Span<byte>(data + used, Capacity - used));
                used += tailLength;
                segments++;
            }
            int length = used, size = segmentSize, count = segments;
            socket = null;
            remote = null;
            used = segments = 0;
            tailLength = -1;
            if (count == 1 || unsegmented || !Segments || !TrySegmented(on, length, size, to))
            {
                for (int offset = 0; offset < length; offset += size)
                    SendAlone(on, new ReadOnlySpan<byte>(data + offset, Math.Min(size, length - offset)), to);
            }
        }

        bool TrySegmented(Socket on, int length, int size, EndPoint to)
        {
            if (on.AddressFamily != AddressFamily.InterNetwork || !WriteAddress(to, name))
                return false;
            var vector = new IoVec { Base = data, Length = (nuint)length };
            *(nuint*)control = ControlLength;
            *(int*)(control + 8) = SolUdp;
            *(int*)(control + 12) = UdpSegment;
            *(ushort*)(control + 16) = (ushort)size;
            var message = new MsgHdr
            {
                Name = name,
                NameLength = AddressSize,
                Iov = &vector,
                IovLength = 1,
                Control = control,
                ControlLength = ControlSize,
            };
            var handle = on.SafeHandle;
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                nint sent = SendMsg((int)handle.DangerousGetHandle(), &message, DontWait);
                if (sent == length)
                {
                    SegmentedSends++;
                    return true;
                }
                int error = Marshal.GetLastPInvokeError();
                // One unreachable player must not cost every other one the segmented send.
                if (sent >= 0 || error is InputOutput or Invalid or NoProtocolOption or NotSupported)
                    unsegmented = true;
                return false;
            }
            catch (ObjectDisposedException)
            {
                // Closing: nothing more to send.
                return true;
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException || ex is DllNotFoundException)
            {
                unsegmented = true;
                return false;
            }
            finally
            {
                if (added)
                    handle.DangerousRelease();
            }
        }

        static void SendAlone(Socket on, ReadOnlySpan<byte> datagram, EndPoint to)
        {
            try
            {
                on.SendTo(datagram, SocketFlags.None, to);
            }
            catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
            {
                // A full system buffer or a closing socket: the kernel resends what matters.
            }
        }
    }
}
