using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Launcher.Tests
{
    /// <summary>Compiles C# source into a module's bytes, against the running .NET, the engine and the launcher.</summary>
    public static class ModuleCompiler
    {
        private static readonly Lazy<List<MetadataReference>> BaseReferences = new(() =>
        {
            var list = new List<MetadataReference>();
            var tpa = (string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!;
            foreach (var path in tpa.Split(Path.PathSeparator))
            {
                var name = Path.GetFileName(path);
                if (name.StartsWith("System.", StringComparison.Ordinal) || name is "System.dll" or "mscorlib.dll" or "netstandard.dll")
                    list.Add(MetadataReference.CreateFromFile(path));
            }
            list.Add(MetadataReference.CreateFromFile(typeof(Engine.Component).Assembly.Location));
            list.Add(MetadataReference.CreateFromFile(typeof(Main.MainEntry).Assembly.Location));
            return list;
        });

        public static byte[] Compile(string assemblyName, string source, params byte[][] references)
        {
            var refs = new List<MetadataReference>(BaseReferences.Value);
            foreach (var r in references) refs.Add(MetadataReference.CreateFromImage(r));
            var compilation = CSharpCompilation.Create(assemblyName, new[] { CSharpSyntaxTree.ParseText(source) }, refs,
                new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Disable));
            using var image = new MemoryStream();
            var result = compilation.Emit(image);
            if (!result.Success)
                throw new InvalidOperationException("Compile failed:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
            return image.ToArray();
        }
    }
}
