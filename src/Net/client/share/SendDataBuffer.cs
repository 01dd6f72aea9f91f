/*
 * Pairs an outgoing buffer with its client and delivery choice, and renders them as one line of
 * text. The command name in that text comes from a table of NetCmd's byte constants, built by
 * reflection on first need and shared by all instances.
 */
using System;
using System.Linq;
using System.Reflection;

namespace Net.Share
{
    /// <summary>A packed buffer waiting to go to a client, reliably or not.</summary>
    public struct SendDataBuffer
    {
        // The command names in declaration order: byte 7 of a packed buffer picks one by position.
        static readonly Lazy<string[]> CommandNames = new Lazy<string[]>(() => typeof(NetCmd)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(byte))
            .OrderBy(f => f.MetadataToken)
            .Select(f => f.Name)
            .ToArray());

        public object? client;
        public byte[]? buffer;
        public bool reliable;

        public SendDataBuffer(object? client, byte[]? buffer)
        {
            this.client = client;
            this.buffer = buffer;
            reliable = false;
        }

        public SendDataBuffer(object? client, byte[]? buffer, bool reliable)
        {
            this.client = client;
            this.buffer = buffer;
            this.reliable = reliable;
        }

        public override string ToString()
        {
            string command = "none";
            // Index 7 needs at least 8 bytes; a null or shorter buffer keeps "none".
            if (buffer != null && buffer.Length > 7)
            {
                var names = CommandNames.Value;
                byte position = buffer[7];
                // The byte is an index, not a constant's value: 2 gives the third name, and one
                // past the table prints as its number.
                command = position < names.Length ? names[position] : position.ToString();
            }
            return string.Format("{0} - buffer:{1} - reliable:{2} - cmd:{3}", client, buffer?.Length ?? 0, reliable, command);
        }
    }
}
