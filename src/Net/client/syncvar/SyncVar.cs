using System;

namespace Net.Share
{
    /// <summary>
    /// Marks a field or property whose value travels to the other side whenever it changes.
    /// Values of the client's and the server's own tables are collected and written into these members
    /// on the network thread (a server player's processing thread on the server), without synchronization
    /// with the main thread; the hook runs there too. A member read or written by main-thread game code
    /// therefore takes whole values only (assign a new array or list rather than changing one in place
    /// while it may be read). Variables of network objects are collected and applied on the main thread.
    /// </summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public class SyncVar : Attribute
    {
        /// <summary>The variable's id; 0 lets the collector number it (network objects).</summary>
        public ushort id;

        /// <summary>Name of a method of the target's type called with (old value, new value) after a received change.</summary>
        public string? hook;

        /// <summary>Whether a copy that is not the owner may send changes.</summary>
        public bool authorize;

        public SyncVar()
        {
            authorize = true;
        }

        public SyncVar(string hook)
        {
            this.hook = hook;
            authorize = true;
        }
    }
}
