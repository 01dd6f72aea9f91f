using System;
using System.Buffers.Binary;
using System.IO;
using System.Reflection;
using Net.Share;

namespace Net.Server
{
    // The text-protocol hooks, the type test kept for subclasses, and the stream reassembly state as the player shows it.
    public partial class NetPlayer
    {
        // Reassembly state is written by the thread that reads the player's stream and cleared by Dispose on any thread.
        readonly object stackLock = new object();
        int stackCapacity;

        /// <summary>Receives taken into <see cref="stackStream"/> for the frame being reassembled; 0 when nothing is held.</summary>
        public int stack { get; set; }

        /// <summary>Bytes held in <see cref="stackStream"/>, the frame's header included.</summary>
        public int stackIndex { get; set; }

        /// <summary>Body length announced by the held frame's header; 0 while only part of a header is held.</summary>
        public int stackCount { get; set; }

        /// <summary>
        /// The held start of a stream frame that has not fully arrived, cursor at its end; made at accept, closed
        /// and cleared by <see cref="Dispose"/>. The server keeps it in step with the reassembly; writing into it
        /// changes nothing of what is read.
        /// </summary>
        public MemoryStream? stackStream { get; set; }

        /// <summary>Request of a player that has not logged in, in the text-protocol message form; nothing in the server calls it.</summary>
        public virtual bool OnWSUnClientRequest(MessageModel model) => true;

        /// <summary>A received message in the text-protocol form; nothing in the server calls it.</summary>
        public virtual void OnWSRevdBuffer(MessageModel model)
        {
        }

        // Whether the type's public instance fields include one of a class type, looking into value-type fields;
        // the step counter, shared by the whole walk, stops the descent after five steps.
        static bool CheckIsClass(Type type, ref int layer, bool root = true)
        {
            if (root)
                layer = 0;
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var fieldType = field.FieldType;
                if (fieldType.IsClass || fieldType.IsInterface)
                    return true;
                if (!fieldType.IsValueType || fieldType.IsPrimitive || fieldType.IsEnum || fieldType.IsPointer)
                    continue;
                if (++layer > 5)
                    return false;
                if (CheckIsClass(fieldType, ref layer, false))
                    return true;
            }
            return false;
        }

        /// <summary>The accept step: an empty reassembly stream of <paramref name="capacity"/> bytes.</summary>
        internal void OpenReassembly(int capacity)
        {
            lock (stackLock)
            {
                stackCapacity = capacity;
                stackStream = new MemoryStream(capacity);
                stack = stackIndex = stackCount = 0;
            }
        }

        /// <summary>A new connection: nothing of the old one is held any more.</summary>
        internal void ResetReassembly()
        {
            streamReader?.Reset();
            lock (stackLock)
            {
                stack = stackIndex = stackCount = 0;
                Shrink(stackStream);
            }
        }

        /// <summary>
        /// After the reader took one read (<paramref name="buffer"/> from <paramref name="start"/> to <paramref name="end"/>),
        /// holding <paramref name="heldBefore"/> bytes before it and <paramref name="heldAfter"/> after: the read either
        /// continued the held frame whole, or what is held now is the read's tail (a frame that began in it), or nothing.
        /// </summary>
        internal void NoteReassembly(byte[] buffer, int start, int end, int heldBefore, int heldAfter)
        {
            lock (stackLock)
            {
                if (isDispose)
                    return;
                var stream = stackStream;
                int read = end - start;
                if (heldAfter <= 0)
                {
                    stack = 0;
                    Shrink(stream);
                }
                else if (heldBefore > 0 && read > 0 && heldAfter == heldBefore + read)
                {
                    stack++;
                    Append(stream, buffer, start, read, heldBefore);
                }
                else if (read > 0)
                {
                    stack = 1;
                    Append(stream, buffer, end - heldAfter, heldAfter, 0);
                }
                stackIndex = Math.Max(0, heldAfter);
                stackCount = stackIndex >= Frame.HeaderSize && stream != null && stream.Length >= Frame.HeaderSize
                    ? BinaryPrimitives.ReadInt32LittleEndian(stream.GetBuffer().AsSpan(0, 4)) : 0;
            }
        }

        static void Append(MemoryStream? stream, byte[] buffer, int offset, int count, int at)
        {
            if (stream == null)
                return;
            stream.SetLength(Math.Min(at, stream.Length));
            stream.Position = stream.Length;
            stream.Write(buffer, offset, count);
        }

        // Emptied after a frame; a hold grown by one big frame gives its memory up, as the reader's own does.
        void Shrink(MemoryStream? stream)
        {
            if (stream == null)
                return;
            stream.SetLength(0);
            if (stream.Capacity > Math.Max(stackCapacity, 65536))
                stream.Capacity = stackCapacity;
        }

        // Dispose: the stream is closed and cleared, the state zeroed.
        void CloseReassembly()
        {
            lock (stackLock)
            {
                stackStream?.Close();
                stackStream = null;
                stack = stackIndex = stackCount = 0;
            }
        }
    }
}
