/*
 * Checks by reflection that the assembly holding AssemblyHelper has no reference to the C#
 * compiler, while the build assembly has one.
 */
using System;
using System.Linq;
using Net.Helper;
using Xunit;

namespace Net.Tests.Serialize.Build
{
    /// <summary>A game that references only the framework ships no compiler; the tools reach it through Net.Build.</summary>
    public class CompilerPlacementTests
    {
        [Fact]
        public void The_framework_assembly_does_not_reference_the_compiler()
        {
            // These are the direct references recorded in the assembly itself; those of its
            // dependencies do not appear.
            var references = typeof(AssemblyHelper).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToArray();
            // The prefix covers the C# part of the compiler as well as its shared core.
            Assert.DoesNotContain(references, name => name.StartsWith("Microsoft.CodeAnalysis", StringComparison.Ordinal));
        }

        [Fact]
        public void The_compile_is_reached_as_AssemblyHelper_DynamicBuild_from_the_build_assembly()
        {
            Assert.Equal("Net.Build", typeof(AssemblyHelperBuild).Assembly.GetName().Name);
            Assert.Equal("Net.Build", typeof(Fast2BuildMethod).Assembly.GetName().Name);
            Assert.Contains(typeof(AssemblyHelperBuild).Assembly.GetReferencedAssemblies(), a => a.Name == "Microsoft.CodeAnalysis.CSharp");
        }
    }
}
