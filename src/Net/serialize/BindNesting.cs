using System;
using System.IO;

namespace Net.Serialize
{
    /// <summary>
    /// Depth guard of generated binds for types that can contain themselves: a record nested deeper than
    /// <see cref="MaxDepth"/> is refused with an error instead of exhausting the thread's stack, whether a peer
    /// sent it or a cyclic object is being written.
    /// </summary>
    public static class BindNesting
    {
        /// <summary>Deepest nesting of self-containing records on one thread.</summary>
        public static int MaxDepth { get; set; } = 64;

        [ThreadStatic]
        private static int depth;

        public static void Enter()
        {
            if (depth >= MaxDepth)
                throw new InvalidDataException(SerializeTexts.BindsNestedTooDeep(MaxDepth));
            depth++;
        }

        public static void Exit()
        {
            if (depth > 0)
                depth--;
        }
    }
}
