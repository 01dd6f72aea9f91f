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
        void Send(byte[] buffer);
        int Receive(out ISegment? segment);
        void Dispose();
    }
}
