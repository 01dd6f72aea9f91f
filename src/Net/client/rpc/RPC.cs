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
    public class Rpc : RPC
    {
        public Rpc()
        {
        }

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
