/*
 * Does its work merely by being compiled and constructed: each entry names PropertyObserverAuto
 * with a concrete type argument, so an ahead-of-time compiler has to generate code for it. Nothing
 * here reads the list afterwards.
 */
using System;
using System.Collections.Generic;
using Net.Common;

namespace Net.Component
{
    /// <summary>Holds one observable value of each built-in type, so those generic instantiations exist for code loaded later.</summary>
    public class Hooks : global::Engine.Component
    {
        /// <summary>
        /// Value types matter most here, since each needs generic code of its own, while reference
        /// types such as string can share one body. A value type not listed, such as decimal, needs
        /// its own entry.
        /// </summary>
        public List<object> hookTypes = new List<object>
        {
            new PropertyObserverAuto<bool>(),
            new PropertyObserverAuto<byte>(),
            new PropertyObserverAuto<sbyte>(),
            new PropertyObserverAuto<short>(),
            new PropertyObserverAuto<ushort>(),
            new PropertyObserverAuto<char>(),
            new PropertyObserverAuto<int>(),
            new PropertyObserverAuto<uint>(),
            new PropertyObserverAuto<float>(),
            new PropertyObserverAuto<long>(),
            new PropertyObserverAuto<ulong>(),
            new PropertyObserverAuto<double>(),
            new PropertyObserverAuto<DateTime>(),
            new PropertyObserverAuto<byte[]>(),
            new PropertyObserverAuto<string>(),
            new PropertyObserverAuto<TimeSpan>(),
        };
    }
}
