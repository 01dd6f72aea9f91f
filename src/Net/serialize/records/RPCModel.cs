using System;
using System.Reflection;

namespace Net.Share
{
    /// <summary>
    /// One message: what a sender queues for packing and what a receiver cuts out of a frame.
    /// A received record points into the pooled receive buffer until <see cref="Flush"/> copies its payload out.
    /// </summary>
    public struct RPCModel
    {
        public bool kernel;
        public byte cmd;
        public byte[]? buffer;
        public int index;
        public int count;
        public string? func;
        public ushort methodHash;
        public object?[]? pars;
        public bool serialize;
        public bool bigData;
        public int parsIndex;
        public bool isFill;

        public RPCModel(byte cmd, byte[] buffer) : this()
        {
            this.cmd = cmd;
            this.buffer = buffer;
            count = buffer.Length;
        }

        public RPCModel(byte cmd, string? func, object?[]? pars) : this()
        {
            this.cmd = cmd;
            this.func = func;
            this.pars = pars;
            kernel = true;
            serialize = true;
        }

        public RPCModel(byte cmd, ushort methodHash, object?[]? pars) : this()
        {
            this.cmd = cmd;
            this.methodHash = methodHash;
            this.pars = pars;
            kernel = true;
            serialize = true;
        }

        public RPCModel(byte cmd, byte[] buffer, bool kernel) : this()
        {
            this.cmd = cmd;
            this.buffer = buffer;
            this.kernel = kernel;
            count = buffer.Length;
        }

        public RPCModel(byte cmd, bool kernel, byte[] buffer, int index, int size) : this()
        {
            this.cmd = cmd;
            this.kernel = kernel;
            this.buffer = buffer;
            this.index = index;
            count = size;
        }

        public RPCModel(byte cmd, byte[] buffer, bool kernel, bool serialize) : this()
        {
            this.cmd = cmd;
            this.buffer = buffer;
            this.kernel = kernel;
            this.serialize = serialize;
            count = buffer.Length;
        }

        public RPCModel(byte cmd, byte[] buffer, bool kernel, bool serialize, ushort methodHash) : this(cmd, buffer, kernel, serialize)
        {
            this.methodHash = methodHash;
        }

        public RPCModel(byte cmd, string? func, object?[]? pars, bool kernel, bool serialize) : this()
        {
            this.cmd = cmd;
            this.func = func;
            this.pars = pars;
            this.kernel = kernel;
            this.serialize = serialize;
        }

        public RPCModel(byte cmd, string? func, object?[]? pars, bool kernel, bool serialize, ushort methodHash) : this(cmd, func, pars, kernel, serialize)
        {
            this.methodHash = methodHash;
        }

        /// <summary>The payload as an array: the record's own once filled, else a fresh copy of the slice.</summary>
        public byte[] Buffer
        {
            get
            {
                if (isFill)
                    return buffer!;
                if (count == 0)
                    return global::System.Array.Empty<byte>();
                var copy = new byte[count];
                global::System.Buffer.BlockCopy(buffer!, index, copy, 0, count);
                return copy;
            }
            set
            {
                buffer = value;
                count = value.Length;
            }
        }

        /// <summary>Reads the next argument as exactly a <c>byte</c> and moves the cursor (see <see cref="AsInt"/>).</summary>
        public byte AsByte => To<byte>();
        /// <summary>Reads the next argument as exactly an <c>sbyte</c> and moves the cursor (see <see cref="AsInt"/>).</summary>
        public sbyte AsSbyte => To<sbyte>();
        /// <summary>Reads the next argument as exactly a <c>bool</c> and moves the cursor (see <see cref="AsInt"/>).</summary>
        public bool AsBoolen => To<bool>();
        /// <summary>Reads the next argument as exactly a <c>short</c> and moves the cursor (see <see cref="AsInt"/>).</summary>
        public short AsShort => To<short>();
        /// <summary>Reads the next argument as exactly a <c>ushort</c> and moves the cursor (see <see cref="AsInt"/>).</summary>
        public ushort AsUshort => To<ushort>();
        /// <summary>Reads the next argument as exactly a <c>char</c> and moves the cursor (see <see cref="AsInt"/>).</summary>
        public char AsChar => To<char>();
        /// <summary>
        /// Reads the next argument as an <c>int</c>. The <c>As*</c> readers share one cursor: each read returns the next
        /// argument of the call, the first read the first. The argument must be exactly an <c>int</c> (no number is
        /// converted; a wrong type throws <see cref="InvalidCastException"/>, and the cursor still moves).
        /// </summary>
        /// <remarks>
        /// <see cref="RPCModel"/> is a struct: read through the field or variable that holds it (<c>task.model.AsInt</c>),
        /// since a copy has a cursor of its own.
        /// </remarks>
        public int AsInt => To<int>();
        /// <summary>Reads the next argument as exactly a <c>uint</c> and moves the cursor (see <see cref="AsInt"/>).</summary>
        public uint AsUint => To<uint>();
        /// <summary>Reads the next argument as exactly a <c>float</c> and moves the cursor (see <see cref="AsInt"/>).</summary>
        public float AsFloat => To<float>();
        /// <summary>Reads the next argument as exactly a <c>long</c> and moves the cursor (see <see cref="AsInt"/>).</summary>
        public long AsLong => To<long>();
        /// <summary>Reads the next argument as exactly a <c>ulong</c> and moves the cursor (see <see cref="AsInt"/>).</summary>
        public ulong AsUlong => To<ulong>();
        /// <summary>Reads the next argument as exactly a <c>double</c> and moves the cursor (see <see cref="AsInt"/>).</summary>
        public double AsDouble => To<double>();
        /// <summary>Reads the next argument as a <c>string</c>, or null when it is not one; the cursor moves either way (see <see cref="AsInt"/>).</summary>
        public string? AsString => As<string>();
        /// <summary>Reads the next argument as it is; the cursor moves (see <see cref="AsInt"/>).</summary>
        public object? Obj => Next();

        private object? Next()
        {
            var value = pars![parsIndex];
            parsIndex++;
            return value;
        }

        /// <summary>The next parameter as exactly a T (no numeric conversion); the cursor moves even when the cast fails.</summary>
        public T To<T>() => (T)Next()!;

        /// <summary>The next parameter when it is a T, else null.</summary>
        public T? As<T>() where T : class => Next() as T;

        /// <summary>Makes the payload the record's own, so it survives the receive buffer going back to the pool.</summary>
        public void Flush()
        {
            var own = Buffer;
            buffer = own;
            index = 0;
            count = own.Length;
            isFill = true;
        }

        public RPCModel Copy() => new RPCModel(cmd, Buffer, kernel);

        public override int GetHashCode()
        {
            unchecked
            {
                int h = 17;
                h = h * 23 + (kernel ? 1 : 0);
                h = h * 23 + cmd;
                h = h * 23 + index;
                h = h * 23 + count;
                h = h * 23 + (func == null ? 0 : func.GetHashCode());
                h = h * 23 + methodHash;
                h = h * 23 + (serialize ? 1 : 0);
                h = h * 23 + (bigData ? 1 : 0);
                return h;
            }
        }

        public override bool Equals(object? obj)
        {
            if (obj is not RPCModel other)
                return false;
            return cmd == other.cmd && kernel == other.kernel && index == other.index && count == other.count
                && string.Equals(func, other.func, StringComparison.Ordinal) && methodHash == other.methodHash
                && serialize == other.serialize && bigData == other.bigData;
        }

        public static bool operator ==(RPCModel a, RPCModel b) => a.Equals(b);

        public static bool operator !=(RPCModel a, RPCModel b) => !a.Equals(b);

        public override string ToString()
        {
            return string.Format(Net.Serialize.SerializeTexts.Kept.ModelText,
                CommandNames.Get(cmd), kernel, func ?? string.Empty, methodHash, buffer == null ? 0 : buffer.Length);
        }

        /// <summary>Names of the codes declared by <see cref="NetCmd"/> itself, the first declared name winning.</summary>
        private static class CommandNames
        {
            private static readonly string[] names = Build();

            public static string Get(byte code) => names[code];

            private static string[] Build()
            {
                var table = new string[256];
                for (int i = 0; i < table.Length; i++)
                    table[i] = string.Empty;
                var filled = new bool[256];
                foreach (var field in typeof(NetCmd).GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
                {
                    if (!field.IsLiteral || field.FieldType != typeof(byte))
                        continue;
                    var value = (byte)field.GetRawConstantValue()!;
                    if (filled[value])
                        continue;
                    filled[value] = true;
                    table[value] = field.Name;
                }
                return table;
            }
        }
    }
}
