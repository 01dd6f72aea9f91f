/*
 * Builds the source of the generic RPCPTR classes, one per parameter count from 1 to Max, as lines
 * joined with line feeds. Files wraps the text from Generate, and Generate asks One for each
 * class.
 */
using System.Collections.Generic;
using System.Linq;

namespace CodeGen
{
    /// <summary>RPCPTR.Typed.cs: the typed invokers of 1 to 11 parameters.</summary>
    internal static class RpcInvokersGenerator
    {
        /// <summary>
        /// Join adds one line feed after this element, so the extra one here leaves a blank line
        /// before the using.
        /// </summary>
        static readonly string Header = GeneratedFile.Header("RpcInvokersGenerator.cs") + "\n";
        const int Max = 11;

        public static IReadOnlyList<GeneratedFile> Files() =>
            new[] { new GeneratedFile("src/Net/client/rpc-adapters/RPCPTR.Typed.cs", Generate()) };

        static string Generate()
        {
            var lines = new List<string> { Header, "using System;", "", "namespace Net.Adapter", "{" };
            lines.Add(string.Join("\n\n", Enumerable.Range(1, Max).Select(One)));
            lines.AddRange(new[] { "}", "" });
            return string.Join("\n", lines);
        }

        /// <summary>
        /// For n = 3, ts is T, T1, T2, the delegate is Action&lt;object?, T, T1, T2&gt; and the
        /// call passes Arg&lt;T&gt;(pars, 0) to Arg&lt;T2&gt;(pars, 2). For n = 1, Range(1, 0) is
        /// empty and T stands alone.
        /// </summary>
        static string One(int n)
        {
            var ts = new[] { "T" }.Concat(Enumerable.Range(1, n - 1).Select(i => "T" + i)).ToArray();
            string args = string.Join(", ", ts);
            string action = $"Action<object?, {args}>";
            string call = string.Join(", ", ts.Select((t, i) => $"Arg<{t}>(pars, {i})"));
            return string.Join("\n", new[]
            {
                $"    /// <summary>A void method of {n} parameter{(n > 1 ? "s" : "")}, called through a typed callable that takes its target first.</summary>",
                $"    public class RPCPTR<{args}> : RPCPTR",
                "    {",
                $"        public {action}? ptr;",
                "",
                $"        public override Type? GetActionType => typeof({action});",
                "",
                $"        public override void SetPtr(Delegate? ptr) => this.ptr = ptr as {action};",
                "",
                $"        public override void Invoke(object? target, object?[]? pars) => ptr!(target, {call});",
                "    }",
            });
        }
    }
}
