using System;
using Net.Serialize;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;
using Net.Event;

namespace Net.Helper
{
    /// <summary>
    /// The in-memory compile of <see cref="AssemblyHelper"/>, kept in an assembly of its own so that only the tools
    /// and the games that compile at run time carry the C# compiler. Referencing this assembly adds
    /// <c>AssemblyHelper.DynamicBuild</c> to <see cref="AssemblyHelper"/>, called as before.
    /// </summary>
    public static class AssemblyHelperBuild
    {
        extension(AssemblyHelper)
        {
            /// <summary>
            /// Compiles the sources against the running framework's reference assemblies and the code modules
            /// loaded from files outside the framework. Null (errors logged) when the compile fails.
            /// </summary>
            public static Assembly? DynamicBuild(Dictionary<string, string> codes)
            {
                var references = new HashSet<string>(GetFrameworkReferencePaths(), StringComparer.Ordinal);
                string frameworkFolder = PlatformFolder();
                foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
                {
                    var location = FileLocation(assembly);
                    if (location != null && !IsInFolder(location, frameworkFolder))
                        references.Add(location);
                }
                return DynamicBuild(codes, references);
            }

            /// <summary>
            /// Compiles the sources (file name → text) against exactly the given reference files. Every source is also
            /// written to a fresh private folder under the temporary folder for the compile, which is removed afterwards.
            /// Null when the compile fails; every error is logged with its file, line and column.
            /// </summary>
            public static Assembly? DynamicBuild(Dictionary<string, string> codes, HashSet<string> includeDllPaths)
            {
                if (codes == null)
                    throw new ArgumentNullException(nameof(codes));
                if (includeDllPaths == null)
                    throw new ArgumentNullException(nameof(includeDllPaths));
                foreach (var name in codes.Keys)
                    CheckSourceFileName(name);

                // A folder of our own: fixed names directly in the shared temporary folder could be planted beforehand.
                // Nothing reads the files after the compile, so the folder goes with it instead of piling up run after run.
                var folder = Directory.CreateTempSubdirectory("korvil-build-").FullName;
                try
                {
                    return Compile(codes, includeDllPaths, folder);
                }
                finally
                {
                    DeleteFolder(folder);
                }
            }

            private static Assembly? Compile(Dictionary<string, string> codes, HashSet<string> includeDllPaths, string folder)
            {
                var parseOptions = new CSharpParseOptions(LanguageVersion.Default);
                var trees = new List<SyntaxTree>(codes.Count);
                foreach (var code in codes)
                {
                    var path = Path.Combine(folder, code.Key);
                    File.WriteAllText(path, code.Value, Encoding.UTF8);
                    trees.Add(CSharpSyntaxTree.ParseText(code.Value, parseOptions, path, Encoding.UTF8));
                }

                var references = new List<MetadataReference>(includeDllPaths.Count);
                foreach (var path in includeDllPaths)
                    references.Add(MetadataReference.CreateFromFile(path));

                // Any CPU: a module built for one processor would not load into a process of another.
                var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
                    optimizationLevel: OptimizationLevel.Release, platform: Platform.AnyCpu, allowUnsafe: true,
                    nullableContextOptions: NullableContextOptions.Disable);
                var compilation = CSharpCompilation.Create("Korvil.Dynamic." + Guid.NewGuid().ToString("N"), trees, references, options);

                using var image = new MemoryStream();
                EmitResult result = compilation.Emit(image);
                if (!result.Success)
                {
                    NDebug.LogError(Net.Serialize.SerializeTexts.Kept.CompileErrors);
                    foreach (var diagnostic in result.Diagnostics)
                    {
                        if (diagnostic.Severity == DiagnosticSeverity.Error)
                            NDebug.LogError(diagnostic.ToString());
                    }
                    return null;
                }
                // Beside the framework, so the new binds implement the very contract that the running serializer knows.
                var context = AssemblyLoadContext.GetLoadContext(typeof(AssemblyHelper).Assembly) ?? AssemblyLoadContext.Default;
                image.Position = 0;
                var built = context.LoadFromStream(image);
                NDebug.Log(Net.Serialize.SerializeTexts.Kept.CompileDone);
                return built;
            }

            /// <summary>Removes a compile's private folder; one that cannot be removed is logged and left.</summary>
            internal static void DeleteFolder(string folder)
            {
                try
                {
                    Directory.Delete(folder, true);
                }
                catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
                {
                    NDebug.LogWarning(SerializeTexts.TempFolderLeft(folder, ex.Message));
                }
            }

            private static void CheckSourceFileName(string name)
            {
                if (string.IsNullOrWhiteSpace(name) || name == "." || name == ".." || Path.GetFileName(name) != name
                    || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.IndexOf('/') >= 0 || name.IndexOf('\\') >= 0)
                    throw new ArgumentException(SerializeTexts.SourceNameNotPlain(name), nameof(name));
            }

            /// <summary>
            /// The reference assemblies of the running framework from the SDK's reference pack (best match of the running
            /// version); where no SDK is installed, the framework's own implementation assemblies.
            /// </summary>
            internal static List<string> GetFrameworkReferencePaths()
            {
                var pack = FindReferencePack();
                if (pack != null)
                    return Directory.GetFiles(pack, "*.dll").OrderBy(p => p, StringComparer.Ordinal).ToList();
                var result = new List<string>();
                string frameworkFolder = PlatformFolder();
                if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string trusted)
                {
                    foreach (var path in trusted.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (IsInFolder(path, frameworkFolder) && File.Exists(path))
                            result.Add(path);
                    }
                }
                if (result.Count == 0)
                    result.Add(typeof(object).Assembly.Location);
                result.Sort(StringComparer.Ordinal);
                return result;
            }

            /// <summary>packs/Microsoft.NETCore.App.Ref/&lt;version&gt;/ref/net&lt;major&gt;.&lt;minor&gt; of the installation that runs us, or null.</summary>
            internal static string? FindReferencePack()
            {
                var runtimeFolder = PlatformFolder();
                if (runtimeFolder.Length == 0)
                    return null;
                // <root>/shared/Microsoft.NETCore.App/<version>/
                var root = Directory.GetParent(runtimeFolder)?.Parent?.Parent?.FullName;
                if (root == null)
                    return null;
                var packs = Path.Combine(root, "packs", "Microsoft.NETCore.App.Ref");
                if (!Directory.Exists(packs))
                    return null;
                var running = Environment.Version;
                var moniker = "net" + running.Major + "." + running.Minor;
                string? best = null;
                Version? bestVersion = null;
                foreach (var folder in Directory.GetDirectories(packs))
                {
                    var name = Path.GetFileName(folder);
                    int dash = name.IndexOf('-');
                    if (!Version.TryParse(dash >= 0 ? name.Substring(0, dash) : name, out var version))
                        continue;
                    if (version.Major != running.Major || version.Minor != running.Minor)
                        continue;
                    var refs = Path.Combine(folder, "ref", moniker);
                    if (!File.Exists(Path.Combine(refs, "System.Runtime.dll")))
                        continue;
                    if (bestVersion == null || version > bestVersion)
                    {
                        best = refs;
                        bestVersion = version;
                    }
                }
                return best;
            }

            private static string PlatformFolder() => Path.GetDirectoryName(typeof(object).Assembly.Location) ?? string.Empty;

            internal static string? FileLocation(Assembly assembly)
            {
                if (assembly.IsDynamic)
                    return null;
                string location;
                try
                {
                    location = assembly.Location;
                }
                catch (NotSupportedException)
                {
                    return null;
                }
                return !string.IsNullOrEmpty(location) && File.Exists(location) ? location : null;
            }

            internal static bool IsInFolder(string path, string folder)
            {
                if (folder.Length == 0)
                    return false;
                var full = Path.GetFullPath(path);
                var prefix = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
                return full.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
            }
        }
    }
}
