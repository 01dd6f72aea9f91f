using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Text;
using Net.Client;
using Net.Event;
using Net.Share;

namespace Net.Helper
{
    /// <summary>
    /// The templates of the generated accessors: type → member name → template. Filled once by the registrar
    /// with the highest SortingOrder, at the load-time hook, and only read afterwards.
    /// </summary>
    public static class SyncVarGetSetHelper
    {
        public static readonly Dictionary<Type, Dictionary<string, SyncVarInfo>> Cache = new Dictionary<Type, Dictionary<string, SyncVarInfo>>();

        private static readonly object initLock = new object();
        private static bool initialized;
        // Code modules whose registrars have run, or were looked for and have none.
        private static readonly HashSet<Assembly> modulesSeen = new HashSet<Assembly>();

        /// <summary>Registrars call this for each member; a repeated registration replaces the template.</summary>
        public static void Add(Type type, string memberName, SyncVarInfo template)
        {
            lock (initLock)
            {
                if (!Cache.TryGetValue(type, out var members))
                    Cache[type] = members = new Dictionary<string, SyncVarInfo>(StringComparer.Ordinal);
                members[memberName] = template;
            }
        }

        /// <summary>
        /// The template of a member of the target type. A type of a code module loaded after the load-time hook
        /// (hot-update code) is found through that module's own registrar, run once when first needed.
        /// </summary>
        internal static bool TryGetTemplate(Type type, string memberName, out SyncVarInfo template)
        {
            lock (initLock)
            {
                if (Find(type, memberName, out template))
                    return true;
                if (!modulesSeen.Add(type.Assembly))
                    return false;
                var registrars = new List<Type>();
                foreach (var candidate in AssemblyHelper.GetInterfaceTypes(typeof(ISyncVarHandler)))
                {
                    if (candidate.Assembly == type.Assembly)
                        registrars.Add(candidate);
                }
                RunRegistrar(registrars);
                return Find(type, memberName, out template);
            }
        }

        private static bool Find(Type type, string memberName, out SyncVarInfo template)
        {
            template = null!;
            return Cache.TryGetValue(type, out var members) && members.TryGetValue(memberName, out template!);
        }

        /// <summary>The load-time hook, after the first scene, once the game's code modules are loaded; later calls do nothing.</summary>
        [global::Engine.LoadHook(global::Engine.LoadPhase.AfterFirstScene)]
        public static void Init()
        {
            lock (initLock)
            {
                if (initialized)
                    return;
                initialized = true;
                if (RunRegistrar(AssemblyHelper.GetInterfaceTypes(typeof(ISyncVarHandler))) == null)
                    CallHelperFileInfo();
            }
        }

        /// <summary>Creates every registrar and runs the one with the highest SortingOrder; returns it, or null when there is none.</summary>
        internal static ISyncVarHandler? RunRegistrar(IEnumerable<Type> registrarTypes)
        {
            var registrars = new List<ISyncVarHandler>();
            foreach (var type in registrarTypes)
            {
                if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
                    continue;
                try
                {
                    registrars.Add((ISyncVarHandler)Activator.CreateInstance(type)!);
                }
                catch (Exception ex)
                {
                    NDebug.LogError(string.Format(Net.Client.ClientLog.SyncVarHelperFailed, type, ex.Message));
                }
            }
            if (registrars.Count == 0)
                return null;
            // Highest first; of two with one order, the first found runs.
            var chosen = registrars[0];
            for (int i = 1; i < registrars.Count; i++)
            {
                if (registrars[i].SortingOrder > chosen.SortingOrder)
                    chosen = registrars[i];
            }
            lock (initLock)
            {
                modulesSeen.Add(chosen.GetType().Assembly);
                chosen.Init();
            }
            return chosen;
        }

        /// <summary>
        /// Compiles C# source as a library of the given file name against the given reference files (and the
        /// framework's own), with debug information; the errors go to <c>errors</c> as (line, text).
        /// </summary>
        internal delegate Assembly? SourceCompiler(string source, string libraryName, IReadOnlyList<string> references, List<(int Line, string Text)> errors);

        /// <summary>The compiler of the tools' assembly Net.Build when it is loaded; the framework carries none.</summary>
        internal static Func<SourceCompiler?> FindCompiler { get; set; } = FindLoadedCompiler;

        private static SourceCompiler? FindLoadedCompiler()
        {
            var method = AssemblyHelper.GetRunAssembly("Net.Build")?.GetType("Net.Helper.SyncVarCompiler", false)
                ?.GetMethod("Compile", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
            return method == null ? null : (SourceCompiler)Delegate.CreateDelegate(typeof(SourceCompiler), method);
        }

        /// <summary>
        /// Editor tooling: compiles the generated helper source at <paramref name="path"/> (the text before the first
        /// "*/", without "/**") as "SyncVarHandler.dll" against <paramref name="mainAssembly"/> and the loaded modules it
        /// references, and runs the "SyncVarHandlerGenerate" registrar it holds. Compile errors go to
        /// <paramref name="log"/> once, one line each; a failure goes to it as the exception. Needs the compiler
        /// of Net.Build; without it <paramref name="log"/> is told that none is available.
        /// </summary>
        public static void DynamicalCompilation(string path, Assembly mainAssembly, Action<object> log)
        {
            ArgumentNullException.ThrowIfNull(mainAssembly);
            ArgumentNullException.ThrowIfNull(log);
            try
            {
                var compile = FindCompiler();
                if (compile == null)
                {
                    log(ClientLog.NoCompiler);
                    return;
                }
                if (!File.Exists(path))
                    return;
                var text = File.ReadAllText(path);
                int end = text.IndexOf("*/", StringComparison.Ordinal);
                if (end >= 0)
                    text = text.Substring(0, end);
                text = text.Replace("/**", string.Empty, StringComparison.Ordinal);
                var errors = new List<(int Line, string Text)>();
                var built = compile(text, "SyncVarHandler.dll", ReferencesOf(mainAssembly), errors);
                if (errors.Count > 0 || built == null)
                {
                    var lines = new StringBuilder();
                    foreach (var (line, message) in errors)
                        lines.AppendLine(string.Format(ClientLog.CompileErrorLine, line, message));
                    log(lines.ToString());
                    return;
                }
                var type = built.GetType("SyncVarHandlerGenerate", false);
                if (type != null && typeof(ISyncVarHandler).IsAssignableFrom(type) && Activator.CreateInstance(type) is ISyncVarHandler handler)
                    handler.Init();
            }
            catch (Exception ex)
            {
                log(ex);
            }
        }

        // The main module and the loaded, non-dynamic modules it references, by their files.
        private static List<string> ReferencesOf(Assembly mainAssembly)
        {
            var references = new List<string>();
            if (!mainAssembly.IsDynamic && !string.IsNullOrEmpty(mainAssembly.Location))
                references.Add(mainAssembly.Location);
            var wanted = new HashSet<string>(StringComparer.Ordinal);
            foreach (var name in mainAssembly.GetReferencedAssemblies())
                wanted.Add(name.Name ?? string.Empty);
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic || !wanted.Contains(assembly.GetName().Name ?? string.Empty))
                    continue;
                if (!string.IsNullOrEmpty(assembly.Location) && !references.Contains(assembly.Location))
                    references.Add(assembly.Location);
            }
            return references;
        }

        private static void CallHelperFileInfo()
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                Type? tooling;
                try
                {
                    tooling = assembly.GetType("HelperFileInfo", false);
                }
                catch (Exception)
                {
                    continue;
                }
                var getPath = tooling?.GetMethod("GetPath", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
                if (getPath != null)
                {
                    getPath.Invoke(null, null);
                    return;
                }
            }
        }
    }
}
