using System;
using System.Net;

namespace Net.Server
{
    /// <summary>
    /// The server's listening side: bind a port, hand each new connection to the server, close. After
    /// <see cref="Close"/> the port is free again and no callback comes.
    /// </summary>
    public interface IServerTransport : IDisposable
    {
        /// <summary>Where the transport listens, once started.</summary>
        EndPoint? LocalEndPoint { get; }

        /// <summary>Binds <paramref name="port"/> and starts accepting; <paramref name="onAccept"/> runs on the transport's thread.</summary>
        void Start(ushort port, Action<IServerConnection> onAccept);

        /// <summary>Stops accepting and frees the port; connections already handed over stay with their players.</summary>
        void Close();
    }
}
