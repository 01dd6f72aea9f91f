/*
 * Holds a call's arguments, which the typed getters read in order through one shared cursor,
 * parsIndex; the indexer leaves that cursor alone. Since the struct is mutable, a copy advances
 * its own cursor while still sharing the pars array.
 */
namespace Net.Share
{
    /// <summary>A decoded call body. <see cref="error"/> set means the body did not decode and the record is dropped.</summary>
    public struct FuncData
    {
        public string? name;
        public ushort hash;
        public object?[]? pars;
        public bool error;
        public int parsIndex;

        public FuncData(string? func, object?[]? pars)
        {
            name = func;
            this.pars = pars;
            hash = 0;
            error = false;
            parsIndex = 0;
        }

        public object? this[int index] => pars![index];

        public byte AsByte => To<byte>();
        public sbyte AsSbyte => To<sbyte>();
        public bool AsBoolen => To<bool>();
        public short AsShort => To<short>();
        public ushort AsUshort => To<ushort>();
        public char AsChar => To<char>();
        public int AsInt => To<int>();
        public uint AsUint => To<uint>();
        public float AsFloat => To<float>();
        public long AsLong => To<long>();
        public ulong AsUlong => To<ulong>();
        public double AsDouble => To<double>();
        public string? AsString => As<string>();
        public object? Obj => Next();

        /// <summary>
        /// The cursor moves after the read, so reading past the end throws and leaves parsIndex
        /// unchanged.
        /// </summary>
        private object? Next()
        {
            var value = pars![parsIndex];
            parsIndex++;
            return value;
        }

        /// <summary>
        /// Unboxing needs the exact type: a boxed int read through AsLong throws, with the cursor
        /// already past it.
        /// </summary>
        public T To<T>() => (T)Next()!;

        /// <summary>
        /// A value of another type gives null, yet is still consumed.
        /// </summary>
        public T? As<T>() where T : class => Next() as T;

        public override string ToString() => string.Format("{0}:{1}", name, pars);
    }
}
