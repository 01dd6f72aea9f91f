/*
 * Holds the table that ties a command word to a generator's Files method; Program matches
 * arguments against it, builds its help from it and runs the chosen entries.
 */
using System;
using System.Collections.Generic;

namespace CodeGen
{
    /// <summary>Every generator of the framework's sources, by the command that runs it.</summary>
    public static class Generators
    {
        /// <summary>
        /// Entries hold method groups, so no source is generated until Program calls Files. Table
        /// order is the order of the help text and of a plain "all" run.
        /// </summary>
        public static readonly IReadOnlyList<(string Command, string What, Func<IReadOnlyList<GeneratedFile>> Files)> All = new (string, string, Func<IReadOnlyList<GeneratedFile>>)[]
        {
            ("binds", "the framework's binds, its bind table and the typed shortcuts (src/Net/serialize/binding/)", BindsGenerator.Files),
            ("segments", "the sequence operations of both segment kinds (src/Net/buffers/*.Sequences.cs)", SegmentMembersGenerator.Files),
            ("codecs", "the element codecs of the sequence encodings (src/Net/buffers/ElementCodecs.cs)", ElementCodecsGenerator.Files),
            ("rpc", "the typed RPC invokers (src/Net/client/rpc-adapters/RPCPTR.Typed.cs)", RpcInvokersGenerator.Files),
            ("anim", "the animation wrappers' members (src/Net.Components/anim/*.Members.cs)", AnimWrappersGenerator.Files),
        };
    }
}
