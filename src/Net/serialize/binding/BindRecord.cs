using System;
using Net.System;

namespace Binding
{
    /// <summary>Bounds shared by the array and list binds, the framework's and generated ones.</summary>
    public static class BindRecord
    {
        /// <summary>
        /// A count read from the wire must fit the bytes left in the buffer (each element record takes at
        /// least minBytes) before anything is allocated for it; a negative count still fails at allocation.
        /// </summary>
        public static void CheckCount(ISegment stream, int count, int minBytes) =>
            Wire.CheckCount(stream.Buffer, stream.Position, count, minBytes);

        /// <summary>
        /// The value as exactly a T. The platform would let one enumeration (or an array of it) pass as another of
        /// the same width, and such a value would then read back as the wrong type; null passes on as null.
        /// </summary>
        public static T Exactly<T>(object? value)
        {
            if (value != null && value.GetType() != typeof(T))
                throw new InvalidCastException(Net.Serialize.SerializeTexts.PlatformCast(value.GetType(), typeof(T)));
            return (T)value!;
        }
    }
}
