using System;

namespace Net.Peers.Kit
{
    /// <summary>One client connection of a contestant: sends raw payloads, hands received ones to its callback.</summary>
    public interface IPeerClient : IDisposable
    {
        /// <summary>Queues one message; the payload is the caller's to forget.</summary>
        void Send(byte[] payload);

        /// <summary>Whether the client takes more now without its queue growing past its own limit.</summary>
        bool CanSend { get; }
    }

    /// <summary>
    /// One networking stack under test: a server in this process (echo or sink) and clients that connect to it,
    /// directly or through a relay's port. All of them deliver reliably and in order.
    /// </summary>
    public interface IContestant : IDisposable
    {
        string Name { get; }

        /// <summary>Starts the server and returns its port.</summary>
        int StartServer(ServerMode mode);

        /// <summary>Connects one client to <paramref name="port"/> and returns once its messages are handled.</summary>
        IPeerClient Connect(int port, Action<byte[], int, int> onMessage);

        /// <summary>Messages the server took; messages out of order or twice.</summary>
        long ServerReceived { get; }
        long ServerFaults { get; }

        /// <summary>Whether the contestant speaks datagrams (and so may run through the lossy relay).</summary>
        bool Datagram { get; }
    }
}
