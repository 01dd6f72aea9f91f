using System;
using System.Collections.Generic;
using System.Reflection;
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
                    NDebug.LogError("同步变量辅助类创建失败:" + type + " " + ex.Message);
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
