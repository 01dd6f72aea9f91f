using System;
using System.Collections.Generic;
using System.Reflection;
using Net.Event;
using Net.Helper;
using Net.Share;

namespace Net.Config
{
    /// <summary>
    /// The start-up list: <see cref="Collect"/> writes the static methods marked <see cref="StartupOnLoad"/>
    /// to "runtimeOnLoad.json"; <see cref="Init"/> runs the methods listed there.
    /// </summary>
    public static class App
    {
        private const string FileName = "runtimeOnLoad.json";

        private static readonly char[] NotInPlainTypeNames = { '[', ']', ',', '*', '&' };

        private const BindingFlags StaticMembers = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

        /// <summary>
        /// Scans every loaded module and writes the list: per type, the last marked static method the scan
        /// meets. A module whose types cannot all be loaded fails the scan and nothing is written.
        /// </summary>
        public static void Collect()
        {
            var list = new Dictionary<string, string>();
            foreach (var assembly in ModulesThatCanCarryTheMarker())
            {
                foreach (var type in assembly.GetTypes())
                {
                    if (type.IsInterface || type.FullName == null)
                        continue;
                    foreach (var method in type.GetMethods(StaticMembers | BindingFlags.DeclaredOnly))
                    {
                        if (method.IsDefined(typeof(StartupOnLoad), false))
                            list[type.FullName] = method.Name;
                    }
                }
            }
            PersistHelper.Serialize(list, FileName);
        }

        /// <summary>
        /// Runs the listed methods, grouped by module in load order and within a module in file order.
        /// The file lies in a writable folder, so it only chooses among methods that carry the marker:
        /// a listed method without it is skipped with a warning and never run.
        /// </summary>
        public static void Init()
        {
            var list = PersistHelper.Deserialize<Dictionary<string, string>>(FileName);
            if (list.Count == 0)
                return;
            foreach (var assembly in ModulesThatCanCarryTheMarker())
            {
                foreach (var entry in list)
                {
                    // A marked method lives on a plain named type. A name with generic arguments or an
                    // assembly part could make the lookup load a module the file names, so it is not looked up.
                    if (entry.Key.IndexOfAny(NotInPlainTypeNames) >= 0)
                        continue;
                    var type = assembly.GetType(entry.Key, false, false);
                    // A type forwarded from another module is found there, not here.
                    if (type == null || type.Assembly != assembly)
                        continue;
                    var method = FindMarkedMethod(type, entry.Value);
                    method?.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null);
                }
            }
        }

        private static MethodInfo? FindMarkedMethod(Type type, string name)
        {
            var candidates = Array.FindAll(type.GetMethods(StaticMembers), m => m.Name == name);
            if (candidates.Length == 0)
                return null;
            if (!Array.Exists(candidates, m => m.IsDefined(typeof(StartupOnLoad), false)))
            {
                NDebug.LogWarning(RuntimeTexts.StartupMethodUnmarked(type.FullName ?? type.Name, name));
                return null;
            }
            if (candidates.Length > 1)
                throw new AmbiguousMatchException(RuntimeTexts.StartupMethodOverloaded(type.FullName ?? type.Name, name));
            return candidates[0];
        }

        /// <summary>
        /// The loaded modules, in load order, that are this framework's own or refer to it: only they can
        /// carry the marker. Other modules are not read, so a platform module whose attributes cannot be
        /// resolved does not stop the scan.
        /// </summary>
        private static IEnumerable<Assembly> ModulesThatCanCarryTheMarker()
        {
            var own = typeof(StartupOnLoad).Assembly;
            string ownName = own.GetName().Name!;
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly == own || Array.Exists(assembly.GetReferencedAssemblies(), r => r.Name == ownName))
                    yield return assembly;
            }
        }

        public static void Setup() => Init();
    }
}
