using System;
using System.Net;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// The reliable-UDP kernel as its owners see it: whole messages in through <see cref="Send"/>, packets out
    /// through <see cref="OnSender"/>, packets in through <see cref="Input"/>, whole messages out, in order,
    /// through <see cref="Receive"/>. The owner carries the packets; the kernel never touches a socket.
    /// </summary>
    public interface IRuv
    {
        ushort MTU { get; set; }
        int RTO { get; set; }
        int MTPS { get; set; }
        FlowControlMode FlowControl { get; set; }
        Action<RTProgress>? OnRevdProgress { get; set; }
        Action<RTProgress>? OnSendProgress { get; set; }
        Action<byte[]>? OnSender { get; set; }
        EndPoint? RemotePoint { get; set; }
        bool HasSend();
        void Input(byte[] buffer);
        void Update();
        /// <summary>Queues one message; throws <see cref="InvalidOperationException"/> when the send budget is full or the peer was given up.</summary>
        void Send(byte[] buffer);
        int Receive(out ISegment? segment);
        void Dispose();

        /// <summary>Queues one message; false, with nothing queued, when the send budget is full or the peer was given up.</summary>
        bool TrySend(byte[] buffer);

        /// <summary>Whether a message of <paramref name="length"/> bytes would be taken now.</summary>
        bool CanSend(int length);

        /// <summary>Raised once, inside the kernel's lock, when a fragment went unanswered through every resend.</summary>
        Action? OnLost { get; set; }

        /// <summary>A fragment went unanswered through every resend; nothing more is sent until <see cref="Reset"/>.</summary>
        bool IsLost { get; }

        /// <summary>Forgets everything of the current connection, so the next one numbers packages from 0 again.</summary>
        void Reset();
    }
}
