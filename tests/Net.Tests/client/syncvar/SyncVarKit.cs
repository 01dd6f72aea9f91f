using System;
using System.Collections.Generic;
using Net.Event;
using Net.Helper;
using Net.Share;
using Net.Tests.Client.RpcRegistry;
using Net.Tests.Serialize.Bindings;
using Xunit;

namespace Net.Tests.Client.SyncVars
{
    /// <summary>Registry tables, as a client, a server or a player holds them, with targets registered.</summary>
    internal static class SyncTables
    {
        public static Tables With(params object[] targets)
        {
            SyncVarGetSetHelper.Init();
            var tables = new Tables();
            foreach (var target in targets)
                RpcHelper.AddRpc(tables, target, false, null);
            return tables;
        }
    }

    /// <summary>The bind registry is process-wide and its own tests rebuild it, so every test that encodes values runs beside them, not at once.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public class SyncVarCollection
    {
        public const string Name = Fast2Registry.Name;
    }

    /// <summary>The log lines of one level that this thread writes while the capture lives.</summary>
    internal sealed class LevelCapture : IDisposable
    {
        private readonly LogType level;
        private readonly int thread = Environment.CurrentManagedThreadId;
        private readonly List<string> lines = new();

        public LevelCapture(LogType level)
        {
            this.level = level;
            NDebug.Output += OnLine;
        }

        public List<string> Lines
        {
            get
            {
                lock (lines)
                    return new List<string>(lines);
            }
        }

        private void OnLine(DateTime time, LogType type, string line)
        {
            if (type != level || Environment.CurrentManagedThreadId != thread)
                return;
            lock (lines)
                lines.Add(line);
        }

        public void Dispose() => NDebug.Output -= OnLine;
    }

    internal static class Wire
    {
        /// <summary>[varint id][int varint of its 32 bits]: the bytes built by hand, as a peer would send them.</summary>
        public static byte[] Varint(ulong value)
        {
            var bytes = new List<byte>();
            do
            {
                byte b = (byte)(value & 0x7F);
                value >>= 7;
                bytes.Add(value != 0 ? (byte)(b | 0x80) : b);
            } while (value != 0);
            return bytes.ToArray();
        }

        public static byte[] Concat(params byte[][] parts)
        {
            var all = new List<byte>();
            foreach (var part in parts)
                all.AddRange(part);
            return all.ToArray();
        }

        /// <summary>The records of a sync buffer whose values are all int varints.</summary>
        public static byte[] IntRecords(params (ushort id, int value)[] records)
        {
            var parts = new List<byte[]>();
            foreach (var (id, value) in records)
            {
                parts.Add(Varint(id));
                parts.Add(Varint(unchecked((uint)value)));
            }
            return Concat(parts.ToArray());
        }
    }
}
