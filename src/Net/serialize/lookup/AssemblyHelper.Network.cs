using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using Net.Event;
using Net.Serialize;

namespace Net.Helper
{
    /// <summary>
    /// Resolution of type names that arrive from the network. Only types the serializers can write are returned:
    /// primitives and strings, registered types, the framework's and the engine's value types, one-dimensional
    /// arrays, lists, sets and dictionaries of those, and the game's own non-generic types from modules already loaded.
    /// Nothing is loaded, no assembly-qualified name is accepted, and delegates, pointers and platform classes are refused.
    /// </summary>
    public partial class AssemblyHelper
    {
        /// <summary>Longest type name accepted from the network.</summary>
        public static int NetworkNameMaxLength { get; set; } = 1024;

        /// <summary>Deepest nesting of arrays and generic arguments accepted from the network.</summary>
        public static int NetworkNestingMax { get; set; } = 4;

        /// <summary>Most network names kept in the cache of accepted names; each distinct generic instance stays in the run time for good.</summary>
        public static int NetworkTypesCapacity { get; set; } = 4096;

        /// <summary>Simple-name prefixes of modules that belong to the platform or to libraries, never to the game.</summary>
        public static string[] PlatformAssemblyPrefixes { get; set; } =
            { "System", "Microsoft", "mscorlib", "netstandard", "Mono", "Newtonsoft", "xunit", "testhost", "MemoryPack", "MessagePack", "BenchmarkDotNet" };

        /// <summary>
        /// Most distinct arrays and generic instances the network resolver builds. The run time keeps every type it
        /// builds for good, and a peer can spell a new combination in each call, so the count is bounded for the process.
        /// </summary>
        public static int NetworkCompositeTypesMax { get; set; } = 4096;

        private static readonly ConcurrentDictionary<string, byte> builtComposites = new ConcurrentDictionary<string, byte>(StringComparer.Ordinal);

        internal static int NetworkCompositeTypesBuilt => builtComposites.Count;

        private static readonly ConcurrentDictionary<string, Type> networkTypes = new ConcurrentDictionary<string, Type>(StringComparer.Ordinal);
        private static readonly BoundedNameSet networkMisses = new BoundedNameSet(4096);
        private static readonly string platformFolder = Path.GetDirectoryName(typeof(object).Assembly.Location) ?? string.Empty;

        static AssemblyHelper()
        {
            // A module loaded later (hot-update code) can make a refused name valid.
            AppDomain.CurrentDomain.AssemblyLoad += (_, _) => networkMisses.Clear();
        }

        internal static bool IsRememberedNetworkMiss(string name) => networkMisses.Contains(name);

        /// <summary>Forgets what the network resolver decided, after the set of registered types changed.</summary>
        internal static void ClearNetworkCache()
        {
            networkTypes.Clear();
            networkMisses.Clear();
        }

        /// <summary>The type of a name read from the network, or null (logged) when it is unknown or not one the serializers may build.</summary>
        public static Type? GetNetworkType(string? typeName)
        {
            if (typeName == null)
            {
                LogNetworkMiss(typeName);
                return null;
            }
            if (networkTypes.TryGetValue(typeName, out var type))
                return type;
            if (!networkMisses.Contains(typeName))
            {
                type = TryResolveNetwork(typeName);
                // Only the canonical text is accepted, so a peer cannot fill the caches with spellings of one type.
                if (type != null && type.ToString() == typeName)
                {
                    if (networkTypes.Count < NetworkTypesCapacity)
                        networkTypes[typeName] = type;
                    return type;
                }
                // A name past the length bound is refused at once anyway; keeping it would let a peer park
                // thousands of payload-sized strings in the cache.
                if (typeName.Length <= NetworkNameMaxLength)
                    networkMisses.Add(typeName);
            }
            LogNetworkMiss(typeName);
            return null;
        }

        /// <summary>A peer can name unknown types in every call: the miss line is held to a few per window.</summary>
        internal static LogRateLimit NetworkMisses = new LogRateLimit();

        private static void LogNetworkMiss(string? typeName) => NetworkMisses.Error(MissLine(typeName));

        /// <summary>Peers can send refused names at will: their traces are held to a few lines per window.</summary>
        internal static readonly LogRateLimit NetworkRefusals = new LogRateLimit();

        // What the platform raises while building a type from a peer's name (an element type that cannot be put in
        // an array, a violated constraint, a type it will not build) is a refusal, not a failure of the reader.
        private static Type? TryResolveNetwork(string name)
        {
            try
            {
                return ResolveNetwork(name, 0);
            }
            catch (Exception ex) when (ex is TypeLoadException || ex is ArgumentException || ex is NotSupportedException)
            {
                NetworkRefusals.Warning(SerializeTexts.NetworkTypeRefused(name, ex));
                return null;
            }
        }

        private static Type? ResolveNetwork(string name, int depth)
        {
            if (depth > NetworkNestingMax || name.Length == 0 || name.Length > NetworkNameMaxLength || !HasNameCharsOnly(name))
                return null;
            if (TypeDict.TryGetValue(name, out var known) && IsRegistered(known))
                return known;
            if (name.EndsWith("[]", StringComparison.Ordinal))
            {
                var element = ResolveNetwork(name.Substring(0, name.Length - 2), depth + 1);
                return element != null && MayBuild(element.ToString() + "[]") ? element.MakeArrayType() : null;
            }
            if (name.IndexOf('[') >= 0)
                return ResolveNetworkGeneric(name, depth);
            var leaf = FindLeaf(name);
            return leaf != null && IsAllowedLeaf(leaf) ? leaf : null;
        }

        private static Type? ResolveNetworkGeneric(string name, int depth)
        {
            if (!TypeNameParser.TrySplitGeneric(name, out var definitionName, out var argumentNames))
                return null;
            var definition = FindLeaf(definitionName);
            if (definition == null || !definition.IsGenericTypeDefinition || !IsAllowedGenericDefinition(definition))
                return null;
            if (definition.GetGenericArguments().Length != argumentNames.Count)
                return null;
            var arguments = new Type[argumentNames.Count];
            for (int i = 0; i < arguments.Length; i++)
            {
                var argument = ResolveNetwork(argumentNames[i], depth + 1);
                if (argument == null)
                    return null;
                arguments[i] = argument;
            }
            if (arguments.Length == 2 && Type.GetTypeCode(arguments[0]) == TypeCode.Object)
                return null;
            if (!MayBuild(definition.FullName + "[" + string.Join(",", (object[])arguments) + "]"))
                return null;
            return definition.MakeGenericType(arguments);
        }

        /// <summary>Whether the composite of this canonical name was built before, or may still be built within the bound.</summary>
        private static bool MayBuild(string canonicalName)
        {
            if (builtComposites.ContainsKey(canonicalName))
                return true;
            if (builtComposites.Count >= NetworkCompositeTypesMax)
                return false;
            builtComposites.TryAdd(canonicalName, 0);
            return true;
        }

        /// <summary>A simple name looked up in the loaded modules through the shared caches, without a log line.</summary>
        private static Type? FindLeaf(string name)
        {
            if (TypeDict.TryGetValue(name, out var type))
                return type;
            if (NotTypes.Contains(name))
                return null;
            type = FindLoaded(name);
            if (type == null)
            {
                NotTypes.Add(name);
                return null;
            }
            Remember(name, type);
            return type;
        }

        private static bool HasNameCharsOnly(string name)
        {
            foreach (char c in name)
            {
                if (char.IsLetterOrDigit(c) || c == '_' || c == '.' || c == '+' || c == '`' || c == '[' || c == ']' || c == ',')
                    continue;
                return false;
            }
            // "[[" opens an assembly-qualified argument.
            return name.IndexOf("[[", StringComparison.Ordinal) < 0;
        }

        private static bool IsRegistered(Type type)
        {
            if (type == typeof(object) || typeof(Type).IsAssignableFrom(type))
                return false;
            return IsFindType(type) || NetConvertBinary.IsRegistered(type) || NetConvertFast.IsRegistered(type);
        }

        private static bool IsRefused(Type type)
        {
            return type.IsPointer || type.IsByRef || type.IsByRefLike || type.ContainsGenericParameters
                || type == typeof(object) || typeof(Type).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type)
                || type.IsCOMObject;
        }

        private static bool IsAllowedLeaf(Type type)
        {
            if (IsRefused(type) || type.IsArray || type.IsGenericType)
                return false;
            if (Type.GetTypeCode(type) != TypeCode.Object)
                return true;
            if (IsRegistered(type))
                return true;
            var assembly = type.Assembly;
            if (assembly == typeof(AssemblyHelper).Assembly)
                return type.IsValueType && (type.Namespace == "Net" || type.Namespace == "Net.Share");
            if (assembly == EngineTypes.Assembly)
                return type.IsValueType && type.Namespace == "Engine";
            return IsGameAssembly(assembly) && IsConstructible(type);
        }

        // The serializers write any other generic as a collection, so only these are built from a name; others must be registered.
        private static bool IsAllowedGenericDefinition(Type definition)
            => definition == typeof(List<>) || definition == typeof(HashSet<>) || definition == typeof(Dictionary<,>);

        private static bool IsConstructible(Type type)
        {
            if (type.IsInterface || type.IsAbstract || EngineTypes.IsEngineObject(type))
                return false;
            return type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null;
        }

        private static bool IsGameAssembly(Assembly assembly)
        {
            if (assembly == typeof(AssemblyHelper).Assembly || assembly == EngineTypes.Assembly)
                return false;
            var name = assembly.GetName().Name ?? string.Empty;
            foreach (var prefix in PlatformAssemblyPrefixes)
            {
                if (name == prefix || name.StartsWith(prefix + ".", StringComparison.Ordinal))
                    return false;
            }
            if (!assembly.IsDynamic && assembly.Location.Length > 0 && platformFolder.Length > 0
                && string.Equals(Path.GetDirectoryName(assembly.Location), platformFolder, StringComparison.Ordinal))
                return false;
            return true;
        }
    }
}
