using System;

namespace Net.Share
{
    /// <summary>
    /// Marks a method as callable from the network. <see cref="cmd"/> says where it runs (on the client
    /// <see cref="NetCmd.ThreadRpc"/> runs it on the receiving thread, anything else on the main thread);
    /// <see cref="hash"/> is the programmer's 16-bit id for it, 0 meaning by name only.
    /// </summary>
    [AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
    public class RPC : Attribute
    {
        public byte cmd;
        public ushort hash;
        /// <summary>Carried for code generators; nothing here reads it.</summary>
        public Type? aotType;

        public RPC()
        {
        }

        public RPC(byte cmd)
        {
            this.cmd = cmd;
        }
    }

    /// <summary>Another name for <see cref="RPC"/>.</summary>
    /// <remarks>
    /// <c>[Rpc]</c> on a client method runs it in <c>NetworkUpdate</c> (on the network thread unless the client was made
    /// with <c>useMainThread</c> true, then in your frame loop); <c>[Rpc(NetCmd.ThreadRpc)]</c> runs it on the network
    /// thread at once. On the server, <c>[Rpc(NetCmd.SafeCall)]</c> puts the calling player in front of the arguments:
    /// <c>void Add(NetPlayer player, int a, int b)</c>. Register the object that holds the methods with <c>AddRpc</c> on
    /// the client and <c>AddRpcHandle</c> on the server.
    /// </remarks>
    public class Rpc : RPC
    {
        /// <summary>Marks a method as callable from the network, run where the side's default puts it (see <see cref="Rpc"/>).</summary>
        public Rpc()
        {
        }

        /// <summary>Marks a method as callable from the network; <paramref name="cmd"/> says where it runs (see <see cref="Rpc"/>).</summary>
        public Rpc(byte cmd) : base(cmd)
        {
        }
    }

#pragma warning disable CS8981 // the lower-case name is one of the attribute's public names
    /// <summary>Another name for <see cref="RPC"/>.</summary>
    public class rpc : RPC
    {
        public rpc()
        {
        }

        public rpc(byte cmd) : base(cmd)
        {
        }
    }
#pragma warning restore CS8981
}
