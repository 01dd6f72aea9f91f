/*
 * Carries a command byte and its payload in one flat value. The constructors chain down to the
 * cmd-only form, whose this() call zeroes the whole struct, so whatever an overload doesn't take
 * stays at its default. Some fields, such as cmd1, uid, index1 and name2, are set by no
 * constructor and have to be assigned afterwards.
 */
namespace Net.Share
{
    /// <summary>One object-sync operation; what each field means for a code is fixed by its producer.</summary>
    public struct Operation
    {
        public byte cmd;
        public byte cmd1;
        public byte cmd2;
        public string? name;
        public Vector3 position;
        public Quaternion rotation;
        public Vector3 direction;
        public int identity;
        public int uid;
        public int index;
        public int index1;
        public int index2;
        public int index3;
        public byte[]? buffer;
        public string? name1;
        public string? name2;

        public Operation(byte cmd) : this()
        {
            this.cmd = cmd;
        }

        /// <summary>
        /// A bare null as second argument doesn't compile, since byte[] and string fit equally
        /// well; cast it to choose.
        /// </summary>
        public Operation(byte cmd, byte[]? buffer) : this(cmd)
        {
            this.buffer = buffer;
        }

        public Operation(byte cmd, int identity) : this(cmd)
        {
            this.identity = identity;
        }

        public Operation(byte cmd, string? name) : this(cmd)
        {
            this.name = name;
        }

        public Operation(byte cmd, string? name, string? name1) : this(cmd, name)
        {
            this.name1 = name1;
        }

        public Operation(byte cmd, string? name, Vector3 direction) : this(cmd, name)
        {
            this.direction = direction;
        }

        public Operation(byte cmd, int identity, Vector3 direction) : this(cmd, identity)
        {
            this.direction = direction;
        }

        /// <summary>
        /// The place of an int decides where it goes: as second argument it lands in identity, here
        /// as third in index.
        /// </summary>
        public Operation(byte cmd, string? name, int index) : this(cmd, name)
        {
            this.index = index;
        }

        public Operation(byte cmd, string? name, Vector3 position, Quaternion rotation) : this(cmd, name)
        {
            this.position = position;
            this.rotation = rotation;
        }

        public Operation(byte cmd, int identity, Vector3 position, Quaternion rotation) : this(cmd, identity)
        {
            this.position = position;
            this.rotation = rotation;
        }

        /// <summary>
        /// Two vectors followed by the rotation select this order, direction first; a vector, the
        /// rotation and then a vector select the overload ending in direction_is_localScale, which
        /// fills the same direction field.
        /// </summary>
        public Operation(byte cmd, string? name, Vector3 direction, Vector3 position, Quaternion rotation) : this(cmd, name, position, rotation)
        {
            this.direction = direction;
        }

        public Operation(byte cmd, int identity, Vector3 direction, Vector3 position, Quaternion rotation) : this(cmd, identity, position, rotation)
        {
            this.direction = direction;
        }

        public Operation(byte cmd, string? name, Vector3 position, Quaternion rotation, Vector3 direction_is_localScale) : this(cmd, name, position, rotation)
        {
            direction = direction_is_localScale;
        }

        public Operation(byte cmd, int identity, Vector3 position, Quaternion rotation, Vector3 direction_is_localScale) : this(cmd, identity, position, rotation)
        {
            direction = direction_is_localScale;
        }

        /// <summary>
        /// The identity isn't printed, so operations that differ just in that field give the same
        /// text.
        /// </summary>
        public override string ToString() => string.Format("{0}:{1}:{2}:{3}:{4}", cmd, name ?? string.Empty, position, rotation, direction);
    }
}
