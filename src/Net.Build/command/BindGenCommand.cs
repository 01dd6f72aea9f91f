/*
 * Turns command-line arguments into a run of the bind generator and reports the outcome as an exit
 * code. Run parses the arguments, loads the assembly into the load context the generator itself
 * lives in, selects types by reflection and passes them to Fast2BuildMethod.BuildAll, which writes
 * the files. The shared context matters because the generator compares Type objects, and those are
 * equal only when they come from the same loaded assembly. The order of the selected types is the
 * order in which BuildAll carries its type code counter through them.
 */
using System;
using Net.Serialize;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Runtime.Loader;

namespace Net.Build
{
    /// <summary>
    /// The command line of the bind generator: writes the binds of the types of a game assembly into a folder,
    /// so that the game can check them in.
    /// </summary>
    public static class BindGenCommand
    {
        /// <summary>
        /// With N = 65 the first code is 65001, which still fits the ushort counter in BuildAll; 66
        /// would give 66001, past its maximum of 65535.
        /// </summary>
        public const string Usage =
            "usage: BindGen <assembly.dll> <output-folder> [--fast] [--order N] [--namespace PREFIX]... [--type FULL.NAME]...\n" +
            "  writes the element, array and list binds of the assembly's public classes and structures, the binds of\n" +
            "  their collection and dictionary members, BindingType.cs and BindingExtension.cs into the output folder.\n" +
            "  --fast       the fast format (fixed-width section) instead of the compact bitmap records\n" +
            "  --order N    type codes start at N × 1000 + 1 (default 1; 1 to 65)\n" +
            "  --namespace  only types in this namespace or below (repeatable)\n" +
            "  --type       only this type (repeatable)";

        /// <summary>Runs the command; 0 on success, 2 on a usage error, 1 when generation fails. Messages go to the writers.</summary>
        public static int Run(string[] args, TextWriter output, TextWriter error)
        {
            string? assemblyPath = null;
            string? outputFolder = null;
            bool fast = false;
            int order = 1;
            var namespaces = new List<string>();
            var names = new List<string>();
            for (int i = 0; i < args.Length; i++)
            {
                var arg = args[i];
                switch (arg)
                {
                    case "--fast":
                        fast = true;
                        break;
                    case "--order":
                        // The increment moves onto the option's value, so the loop's own step then
                        // passes it: for "--order 3" the "3" is never read as a path. An option at
                        // the end of the line has no value and ends in a usage error.
                        if (++i >= args.Length || !int.TryParse(args[i], out order))
                            return UsageError(error, SerializeTexts.OrderNeedsNumber);
                        break;
                    case "--namespace":
                        if (++i >= args.Length)
                            return UsageError(error, SerializeTexts.NamespaceNeedsPrefix);
                        namespaces.Add(args[i]);
                        break;
                    case "--type":
                        if (++i >= args.Length)
                            return UsageError(error, SerializeTexts.TypeNeedsName);
                        names.Add(args[i]);
                        break;
                    case "-h":
                    case "--help":
                        output.WriteLine(Usage);
                        return 0;
                    default:
                        if (arg.StartsWith("-", StringComparison.Ordinal))
                            return UsageError(error, SerializeTexts.UnknownOption(arg));
                        if (assemblyPath == null)
                            assemblyPath = arg;
                        else if (outputFolder == null)
                            outputFolder = arg;
                        else
                            return UsageError(error, SerializeTexts.UnexpectedArgument(arg));
                        break;
                }
            }
            // Checked only after the loop, because options and the two paths may come in any
            // order.
            if (assemblyPath == null || outputFolder == null)
                return UsageError(error, SerializeTexts.AssemblyAndFolderNeeded);
            try
            {
                var assembly = LoadAssembly(Path.GetFullPath(assemblyPath));
                var types = SelectTypes(assembly, namespaces, names);
                // Returns before BuildAll, so an empty selection does not create the output
                // folder.
                if (types.Length == 0)
                {
                    error.WriteLine(SerializeTexts.NothingToBind(assembly.GetName().Name));
                    return 1;
                }
                // The flag is inverted because BuildAll asks whether to compress. It writes type
                // by type, so a failure midway leaves the files already written.
                Fast2BuildMethod.BuildAll(outputFolder, !fast, order, types);
                output.WriteLine("BindGen: wrote the binds of " + types.Length + " types into " + Path.GetFullPath(outputFolder) + ".");
                foreach (var type in types)
                    output.WriteLine("  " + type);
                return 0;
            }
            catch (Exception ex) when (ex is ArgumentException || ex is NotSupportedException || ex is InvalidOperationException
                || ex is IOException || ex is UnauthorizedAccessException || ex is BadImageFormatException || ex is ReflectionTypeLoadException)
            {
                // A missing assembly file also ends here, since FileNotFoundException is an
                // IOException. Exception types outside the filter pass on to the caller.
                error.WriteLine(SerializeTexts.ToolFailed(ex.Message));
                return 1;
            }
        }

        private static int UsageError(TextWriter error, string message)
        {
            error.WriteLine(SerializeTexts.ToolFailed(message));
            error.WriteLine(Usage);
            return 2;
        }

        /// <summary>
        /// Loads the game's assembly beside the framework that runs the generator, so that the framework's types it
        /// uses are the very ones the generator knows; its other dependencies are found in its own folder.
        /// </summary>
        internal static Assembly LoadAssembly(string path)
        {
            if (!File.Exists(path))
                throw new FileNotFoundException(SerializeTexts.NoAssemblyAt(path), path);
            var folder = Path.GetDirectoryName(path)!;
            var context = AssemblyLoadContext.GetLoadContext(typeof(BindGenCommand).Assembly) ?? AssemblyLoadContext.Default;
            var name = AssemblyName.GetAssemblyName(path);
            // An assembly of this name that is already in the context is used instead of the file
            // at the path, as one context cannot hold two different assemblies under one name.
            foreach (var loaded in context.Assemblies)
            {
                if (AssemblyName.ReferenceMatchesDefinition(name, loaded.GetName()))
                    return loaded;
            }
            // Runs only when the context's normal lookup finds nothing. It stays attached after
            // this method returns, because dependencies load lazily, while later reflection walks
            // the members. A reference to Game.Core is looked up as Game.Core.dll beside the
            // game's assembly.
            context.Resolving += (ctx, wanted) =>
            {
                var candidate = Path.Combine(folder, wanted.Name + ".dll");
                return File.Exists(candidate) ? ctx.LoadFromAssemblyPath(candidate) : null;
            };
            return context.LoadFromAssemblyPath(path);
        }

        /// <summary>The public, closed, creatable classes and structures of the assembly, optionally narrowed down.</summary>
        internal static Type[] SelectTypes(Assembly assembly, List<string> namespaces, List<string> names)
        {
            Type[] all;
            try
            {
                all = assembly.GetExportedTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                // Types that failed to load are null entries in this array; the visible rest can
                // still be bound.
                all = ex.Types.Where(t => t != null && t.IsVisible).ToArray()!;
            }
            // Explicit names override the namespace filter and skip IsCandidate, leaving the
            // checks to BuildAll. The given order is kept, and a name given twice makes BuildAll
            // throw.
            if (names.Count > 0)
            {
                var result = new List<Type>();
                foreach (var name in names)
                {
                    // A nested type is named with a plus sign, as in Game.Outer+Inner.
                    var type = all.FirstOrDefault(t => t.FullName == name || t.ToString() == name)
                        ?? throw new ArgumentException(SerializeTexts.NoPublicType(name));
                    result.Add(type);
                }
                return result.ToArray();
            }
            // Sorting by ordinal name makes the numbering independent of the order in which
            // reflection lists the types and of the machine's culture.
            return all.Where(t => IsCandidate(t) && InNamespaces(t, namespaces))
                .OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();
        }

        private static bool InNamespaces(Type type, List<string> namespaces)
        {
            if (namespaces.Count == 0)
                return true;
            var ns = type.Namespace ?? string.Empty;
            // The added dot keeps matches on whole name parts: the prefix Game accepts Game and
            // Game.Items but not GameTools.
            return namespaces.Any(p => ns == p || ns.StartsWith(p + ".", StringComparison.Ordinal));
        }

        private static bool IsCandidate(Type type)
        {
            // Static classes drop out here too, since reflection reports them as abstract.
            if (type.IsEnum || type.IsInterface || type.IsAbstract || type.IsGenericType || type.IsNested && type.DeclaringType!.IsGenericType)
                return false;
            if (typeof(Delegate).IsAssignableFrom(type) || typeof(Attribute).IsAssignableFrom(type) || typeof(Exception).IsAssignableFrom(type))
                return false;
            // Only a public parameterless constructor counts. Structures are exempt because they
            // can be created without declaring one.
            if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null)
                return false;
            return Fast2BuildMethod.CollectMembers(type, true, true, null).Count > 0;
        }
    }
}
