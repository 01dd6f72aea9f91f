using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Net.Helper;
using Net.Tests.Client.Transfer;
using Xunit;

namespace Net.Tests.Client.SyncVars
{
    /// <summary>Counts the runs of a registrar compiled at run time; public, for the compiled code.</summary>
    public static class CompiledRegistrarMarker
    {
        static int runs;

        public static int Runs => Volatile.Read(ref runs);

        public static void Ran() => Interlocked.Increment(ref runs);
    }

    /// <summary>The editor tooling's compile of generated helper source, through the compiler of Net.Build.</summary>
    public class DynamicalCompilationTests
    {
        // The generated file keeps its source in a comment at the top; what follows the comment is not compiled.
        const string Generated = @"/**
using Net.Share;
public class SyncVarHandlerGenerate : ISyncVarHandler
{
    public int SortingOrder => 0;
    public void Init() { Net.Tests.Client.SyncVars.CompiledRegistrarMarker.Ran(); }
}
*/
this part is the generator's own and not C#
";

        const string Broken = @"/**
public class SyncVarHandlerGenerate
{
    public void Init() { missing(); }
}
*/";

        static List<object> Compile(string? text)
        {
            // The tools' assembly is loaded as a tool that uses it would have loaded it.
            Assert.Equal("Net.Build", typeof(AssemblyHelperBuild).Assembly.GetName().Name);
            using var temp = new TempFolder();
            var path = Path.Combine(temp.Path, "SyncVarHelperGenerate.cs");
            if (text != null)
                File.WriteAllText(path, text);
            var logged = new List<object>();
            SyncVarGetSetHelper.DynamicalCompilation(path, typeof(CompiledRegistrarMarker).Assembly, logged.Add);
            return logged;
        }

        [Fact]
        public void A_small_generated_file_is_compiled_and_its_registrar_run()
        {
            int before = CompiledRegistrarMarker.Runs;
            Assert.Empty(Compile(Generated));
            Assert.Equal(before + 1, CompiledRegistrarMarker.Runs);
            // Compiled again under the same library name: no clash with the first.
            Assert.Empty(Compile(Generated));
            Assert.Equal(before + 2, CompiledRegistrarMarker.Runs);
        }

        [Fact]
        public void Compile_errors_are_logged_once_as_lines_and_a_missing_file_does_nothing()
        {
            var logged = Compile(Broken);
            var text = Assert.IsType<string>(Assert.Single(logged));
            Assert.StartsWith("Error(4): ", text);
            Assert.Contains("missing", text);
            Assert.Empty(Compile(null));
        }

        [Fact]
        public void Without_the_compiler_it_says_so_plainly()
        {
            var find = SyncVarGetSetHelper.FindCompiler;
            SyncVarGetSetHelper.FindCompiler = () => null;
            try
            {
                int before = CompiledRegistrarMarker.Runs;
                var text = Assert.IsType<string>(Assert.Single(Compile(Generated)));
                Assert.Contains("no source compiler is available", text);
                Assert.Equal(before, CompiledRegistrarMarker.Runs);
            }
            finally
            {
                SyncVarGetSetHelper.FindCompiler = find;
            }
        }
    }
}
