using System;
using Net.System;

namespace Binding
{
    /// <summary>Bounds shared by the array and list binds.</summary>
    internal static class BindRecord
    {
        /// <summary>
        /// A count read from the wire must fit the bytes left in the buffer (each element record takes at
        /// least minBytes) before anything is allocated for it; a negative count still fails at allocation.
        /// </summary>
        public static void CheckCount(ISegment stream, int count, int minBytes) =>
            Wire.CheckCount(stream.Buffer, stream.Position, count, minBytes);
    }
}
