using System.Collections.Generic;
using System.Threading;

namespace Net.Helper
{
    /// <summary>
    /// Source positions of methods, keyed by the declaring type's full name, "." and the method's name,
    /// read once from "sourceCodeTextPoint.json" (written by tooling outside the running game).
    /// </summary>
    public class ScriptHelper
    {
        private static Dictionary<string, SequencePoint>? cache;

        public ScriptHelper() { }

        /// <summary>
        /// Loaded on first use and kept; two first users at once may each load the file, the last store
        /// winning. Read-only afterwards.
        /// </summary>
        public static Dictionary<string, SequencePoint> Cache
        {
            get
            {
                var current = Volatile.Read(ref cache);
                if (current != null)
                    return current;
                current = PersistHelper.Deserialize<Dictionary<string, SequencePoint>>("sourceCodeTextPoint.json");
                Volatile.Write(ref cache, current);
                return current;
            }
        }
    }
}
