using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Net.Helper
{
    /// <summary>
    /// The source compiler of the sync-variable editor tooling. The framework assembly carries no compiler:
    /// <see cref="SyncVarGetSetHelper.DynamicalCompilation"/> finds this class when this assembly is loaded.
    /// </summary>
    internal static class SyncVarCompiler
    {
        /// <summary>
        /// Compiles <paramref name="source"/> as the library <paramref name="libraryName"/> with debug information,
        /// against the given files and the running framework's reference assemblies, and loads it in a context of its
        /// own (a name used again by a later compile does not clash). None, with the errors as (line, text), when it fails.
        /// </summary>
        internal static Assembly? Compile(string source, string libraryName, IReadOnlyList<string> references, List<(int Line, string Text)> errors)
        {
            var paths = new HashSet<string>(AssemblyHelper.GetFrameworkReferencePaths(), StringComparer.Ordinal);
            // The framework comes from its reference pack; its implementation files would be the same assemblies twice.
            string platform = Path.GetDirectoryName(typeof(object).Assembly.Location) ?? string.Empty;
            foreach (var path in references)
            {
                if (File.Exists(path) && !AssemblyHelper.IsInFolder(path, platform))
                    paths.Add(path);
            }
            var metadata = new List<MetadataReference>(paths.Count);
            foreach (var path in paths)
                metadata.Add(MetadataReference.CreateFromFile(path));

            var folder = Directory.CreateTempSubdirectory("korvil-syncvar-").FullName;
            try
            {
                var dllPath = Path.Combine(folder, Path.GetFileName(libraryName));
                var pdbPath = Path.ChangeExtension(dllPath, ".pdb");
                var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Default), Path.ChangeExtension(dllPath, ".cs"), Encoding.UTF8);
                var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
                    optimizationLevel: OptimizationLevel.Debug, platform: Platform.AnyCpu, nullableContextOptions: NullableContextOptions.Disable);
                var compilation = CSharpCompilation.Create(Path.GetFileNameWithoutExtension(dllPath), new[] { tree }, metadata, options);
                EmitResult result;
                // Written out, not only held in memory, with its symbols beside it.
                using (var dll = File.Create(dllPath))
                using (var pdb = File.Create(pdbPath))
                    result = compilation.Emit(dll, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
                if (!result.Success)
                {
                    foreach (var diagnostic in result.Diagnostics)
                    {
                        if (diagnostic.Severity == DiagnosticSeverity.Error)
                            errors.Add((diagnostic.Location.GetLineSpan().StartLinePosition.Line + 1, diagnostic.GetMessage()));
                    }
                    return null;
                }
                var context = new AssemblyLoadContext(Path.GetFileNameWithoutExtension(dllPath) + "." + Guid.NewGuid().ToString("N"));
                using var image = new MemoryStream(File.ReadAllBytes(dllPath));
                using var symbols = new MemoryStream(File.ReadAllBytes(pdbPath));
                return context.LoadFromStream(image, symbols);
            }
            finally
            {
                AssemblyHelper.DeleteFolder(folder);
            }
        }
    }
}
