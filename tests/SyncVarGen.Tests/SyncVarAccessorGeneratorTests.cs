/*
 * Runs SyncVarAccessorGenerator, and in one test SyncVarFieldSuppressor, over source strings
 * compiled in memory. Compile builds a library from the source with references to the framework
 * and to the assembly that defines SyncVar; Run sends it through the generator and hands back the
 * updated compilation, the generator's diagnostics and the text of the generated file. The tests
 * look in that text for pairs of type and member name, and in the diagnostics for KSV001 errors
 * and suppressed CS0649 warnings.
 */
using System;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Xunit;

namespace SyncVarGen.Tests
{
    /// <summary>The generator run on small modules, as the compiler runs it in a game's build.</summary>
    public class SyncVarAccessorGeneratorTests
    {
        /// <summary>
        /// The result is not checked for errors here; a test that needs the source to compile has
        /// to ask for the diagnostics itself.
        /// </summary>
        private static CSharpCompilation Compile(string source)
        {
            var trusted = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
            var references = trusted.Select(p => MetadataReference.CreateFromFile(p)).ToList();
            references.Add(MetadataReference.CreateFromFile(typeof(Net.Share.SyncVar).Assembly.Location));
            return CSharpCompilation.Create("Game", new[] { CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest)) },
                references, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        }

        private static (Compilation output, ImmutableArray<Diagnostic> diagnostics, string? generated) Run(string source)
        {
            var driver = CSharpGeneratorDriver.Create(new SyncVarAccessorGenerator());
            driver.RunGeneratorsAndUpdateCompilation(Compile(source), out var output, out var diagnostics);
            // The generated tree is found by the end of its path, and null means that the
            // generator added no such file.
            var generated = output.SyntaxTrees.FirstOrDefault(t => t.FilePath.EndsWith("SyncVarHandlerGenerate.g.cs", StringComparison.Ordinal))?.ToString();
            return (output, diagnostics, generated);
        }

        /// <summary>
        /// Unit mixes public, private and protected members, fields and properties, so that Hero
        /// can show which of them are inherited. Base is abstract and has no subclass, and Point is
        /// a struct, so their members should appear nowhere.
        /// </summary>
        private const string Module = @"
using System.Collections.Generic;
using Net.Share;
namespace Game
{
    public class Unit
    {
        [SyncVar(id = 1)] public int hp;
        [SyncVar(id = 2)] private string name = """";
        [SyncVar(id = 3)] protected List<int> Bag { get; set; } = new();
        [SyncVar(id = 4)] private float Speed { get; set; }
        [SyncVar(id = 8)] public SyncVariable<int> level = new SyncVariable<int>();
        public string Name => name;
        public float GetSpeed() => Speed;
    }
    public sealed class Hero : Unit
    {
        [SyncVar(id = 5)] internal long gold;
    }
    public abstract class Base { [SyncVar(id = 6)] public int shared; }
    public struct Point { [SyncVar(id = 7)] public int x; }
}";

        [Fact]
        public void Every_concrete_class_gets_its_own_and_its_inherited_visible_members_and_the_output_compiles()
        {
            var (output, diagnostics, generated) = Run(Module);
            Assert.Empty(diagnostics);
            // The suppressor does not run here, so never-assigned warnings (CS0649) are left out;
            // any other warning, in the module or in the generated code, fails the test.
            Assert.Empty(output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning && d.Id != "CS0649"));
            Assert.NotNull(generated);
            // Hero gets its own gold and, from Unit, the public hp and the protected Bag. The type
            // in an entry is the concrete class, not the one that declares the member.
            string[] expected =
            {
                "typeof(global::Game.Unit), \"hp\"", "typeof(global::Game.Unit), \"name\"", "typeof(global::Game.Unit), \"Bag\"", "typeof(global::Game.Unit), \"Speed\"",
                "typeof(global::Game.Hero), \"gold\"", "typeof(global::Game.Hero), \"hp\"", "typeof(global::Game.Hero), \"Bag\"",
            };
            foreach (var entry in expected)
                Assert.Contains(entry, generated);
            // Not Unit's private members for Hero, nothing for abstract classes or structs.
            Assert.DoesNotContain("typeof(global::Game.Hero), \"name\"", generated);
            Assert.DoesNotContain("typeof(global::Game.Hero), \"Speed\"", generated);
            // The closing parenthesis ends the type name, so a longer name starting with Base
            // would not match.
            Assert.DoesNotContain("global::Game.Base)", generated);
            Assert.DoesNotContain("global::Game.Point)", generated);
            // level is marked too, but as a SyncVariable it gets no accessor, and the empty
            // diagnostics above show that this is not an error.
            Assert.DoesNotContain("\"level\"", generated);
            Assert.Contains("internal sealed class SyncVarHandlerGenerate : global::Net.Share.ISyncVarHandler", generated);
        }

        [Fact]
        public void A_module_without_marked_members_gets_nothing()
        {
            var (_, diagnostics, generated) = Run("namespace Game { public class Plain { public int x; } }");
            Assert.Empty(diagnostics);
            // Not even an empty registrar is added when there is nothing to register.
            Assert.Null(generated);
        }

        /// <summary>
        /// A row breaks one condition, and the second argument is the part of the message that must
        /// name it: a property with just a getter, for example, has to be told that it needs a
        /// setter as well.
        /// </summary>
        [Theory]
        [InlineData("public class A { [SyncVar(id = 1)] public int P { get; } }", "it needs a getter and a setter")]
        [InlineData("public class A { [SyncVar(id = 1)] public int P { get; init; } }", "its setter is init-only")]
        [InlineData("public class A<T> { [SyncVar(id = 1)] public int x; }", "its type is generic")]
        [InlineData("public class Outer { private class A { [SyncVar(id = 1)] public int x; } }", "its type is not visible")]
        [InlineData("public class A { private struct S { } [SyncVar(id = 1)] private S s; }", "its value type is not visible")]
        public void A_member_that_cannot_have_an_accessor_is_an_error_where_it_is_declared(string declaration, string reason)
        {
            var (_, diagnostics, _) = Run("using Net.Share; namespace Game { " + declaration + " }");
            // These are the generator's diagnostics, without the compiler's own, so exactly one
            // means that the member is reported once and nothing else is.
            var error = Assert.Single(diagnostics);
            Assert.Equal("KSV001", error.Id);
            Assert.Equal(DiagnosticSeverity.Error, error.Severity);
            Assert.Contains(reason, error.GetMessage());
        }

        [Fact]
        public async System.Threading.Tasks.Task Never_assigned_is_suppressed_for_SyncVar_fields_only()
        {
            // The two fields differ in the attribute alone. Both are private and never assigned,
            // so the compiler raises CS0649 for each.
            var compilation = Compile(@"using Net.Share; namespace Game { internal class A { [SyncVar(id = 1)] private int synced; private int plain; public int Sum => synced + plain; } }");
            // The last argument asks for suppressed diagnostics to be reported as well; without it
            // the warning for synced would be missing from the list and the count below would be
            // 1.
            var options = new CompilationWithAnalyzersOptions(new AnalyzerOptions(ImmutableArray<AdditionalText>.Empty), null, true, false, true);
            var diagnostics = await compilation.WithAnalyzers(ImmutableArray.Create<DiagnosticAnalyzer>(new SyncVarFieldSuppressor()), options).GetAllDiagnosticsAsync();
            var all = diagnostics.Where(d => d.Id == "CS0649").ToList();
            Assert.Equal(2, all.Count);
            // The message of CS0649 contains the field's name, which tells the two warnings apart.
            Assert.True(all.Single(d => d.GetMessage().Contains("synced")).IsSuppressed);
            Assert.False(all.Single(d => d.GetMessage().Contains("plain")).IsSuppressed);
        }
    }
}
