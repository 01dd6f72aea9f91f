using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;
using System.Text;
using Net.Event;
using Net.Serialize;

namespace Net.Helper
{
    /// <summary>
    /// Turns textual type names back into types and types into names. Lookups never load an assembly:
    /// only code modules that are already loaded are searched.
    /// </summary>
    public partial class AssemblyHelper
    {
        /// <summary>Positive cache: every resolved name under the exact text asked for, and every type given to <see cref="AddFindType"/>.</summary>
        public static readonly ConcurrentDictionary<string, Type> TypeDict = new ConcurrentDictionary<string, Type>(StringComparer.Ordinal);

        /// <summary>Negative cache of simple names that no module knows; bounded, because names arrive from the network.</summary>
        public static readonly BoundedNameSet NotTypes = new BoundedNameSet(4096);

        /// <summary>Beyond this many entries the positive cache stops growing; lookups still work, uncached.</summary>
        public static int TypeDictCapacity { get; set; } = 16384;

        private static readonly ConcurrentDictionary<Type, byte> findTypes = new ConcurrentDictionary<Type, byte>();

        /// <summary>Stores the type under its textual name; also marks it as a type the network may name.</summary>
        public static void AddFindType(Type type)
        {
            TypeDict[type.ToString()] = type;
            findTypes[type] = 0;
            ClearNetworkCache();
        }

        internal static bool IsFindType(Type type) => findTypes.ContainsKey(type);

        /// <summary>
        /// Most arrays and generic argument lists one name may open. Each is a recursive lookup here, and the platform
        /// builds a type for each, so a name of thousands would exhaust the stack or the run time's memory.
        /// </summary>
        private const int MaxNameNesting = 64;

        public static Type? GetType(string typeName) => GetType(typeName, 0);

        private static Type? GetType(string typeName, int depth)
        {
            if (string.IsNullOrEmpty(typeName) || depth > MaxNameNesting || (depth == 0 && TypeNameParser.Brackets(typeName) > MaxNameNesting))
            {
                LogMiss(typeName);
                return null;
            }
            if (TypeDict.TryGetValue(typeName, out var type))
                return type;
            if (NotTypes.Contains(typeName))
            {
                LogMiss(typeName);
                return null;
            }
            type = FindLoaded(typeName);
            if (type != null)
            {
                Remember(typeName, type);
                return type;
            }
            if (typeName.IndexOf('[') < 0)
            {
                NotTypes.Add(typeName);
                LogMiss(typeName);
                return null;
            }
            type = ParseComposite(typeName, depth);
            if (type == null)
            {
                LogMiss(typeName);
                return null;
            }
            Remember(typeName, type);
            return type;
        }

        /// <summary>Arrays ("[]" behind the element) and generic instances, argument lists split at their own top-level commas.</summary>
        private static Type? ParseComposite(string typeName, int depth)
        {
            if (typeName.EndsWith("[]", StringComparison.Ordinal))
            {
                var element = GetType(typeName.Substring(0, typeName.Length - 2), depth + 1);
                return element?.MakeArrayType();
            }
            if (!TypeNameParser.TrySplitGeneric(typeName, out var definitionName, out var argumentNames))
                return null;
            var definition = GetType(definitionName, depth + 1);
            if (definition == null)
                return null;
            var arguments = new Type[argumentNames.Count];
            for (int i = 0; i < arguments.Length; i++)
            {
                var argumentName = argumentNames[i];
                // "[Name, Assembly]" is the qualified argument form; only modules already loaded are asked.
                if (argumentName.Length > 1 && argumentName[0] == '[' && argumentName[argumentName.Length - 1] == ']')
                    argumentName = argumentName.Substring(1, argumentName.Length - 2);
                var argument = GetType(argumentName, depth + 1);
                if (argument == null)
                    return null;
                arguments[i] = argument;
            }
            // A wrong argument count or a violated constraint raises the platform's argument error to the caller.
            return definition.MakeGenericType(arguments);
        }

        /// <summary>Asks the loaded modules for the name; an assembly-qualified name is answered only by a module already loaded.</summary>
        private static Type? FindLoaded(string typeName)
        {
            int comma = TypeNameParser.TopLevelComma(typeName);
            if (comma >= 0)
            {
                var name = typeName.Substring(0, comma).Trim();
                var assemblyName = typeName.Substring(comma + 1).Trim();
                int more = assemblyName.IndexOf(',');
                if (more >= 0)
                    assemblyName = assemblyName.Substring(0, more).Trim();
                var assembly = GetRunAssembly(assemblyName);
                if (assembly == null || name.IndexOf(',') >= 0)
                    return null;
                return SafeGetType(assembly, name);
            }
            // Generic names with qualified arguments would make the platform load those assemblies; the parser handles them.
            if (typeName.IndexOf(',') >= 0)
                return null;
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                var type = SafeGetType(assembly, typeName);
                if (type != null)
                    return type;
            }
            return null;
        }

        private static Type? SafeGetType(Assembly assembly, string name)
        {
            try
            {
                return assembly.GetType(name, false);
            }
            catch (ArgumentException)
            {
                return null;
            }
            catch (TypeLoadException)
            {
                return null;
            }
        }

        private static void Remember(string typeName, Type type)
        {
            if (TypeDict.Count < TypeDictCapacity)
                TypeDict[typeName] = type;
        }

        internal static void LogMiss(string? typeName) => NDebug.LogError(MissLine(typeName));

        private static string MissLine(string? typeName) => Net.Serialize.SerializeTexts.Kept.TypeMissing + typeName + Net.Serialize.SerializeTexts.Kept.TypeMissingHint;

        /// <summary>Every loaded module in the platform's order, first hit; no cache, no message.</summary>
        public static Type? GetTypeNotOptimized(string typeName)
        {
            if (string.IsNullOrEmpty(typeName) || typeName.IndexOf(',') >= 0 || TypeNameParser.Brackets(typeName) > MaxNameNesting)
                return null;
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                var type = SafeGetType(assembly, typeName);
                if (type != null)
                    return type;
            }
            return null;
        }

        public static Assembly? GetRunAssembly(string assemblyName)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.GetName().Name == assemblyName)
                    return assembly;
            }
            return null;
        }

        public static List<Type> GetInterfaceTypes(Type interfaceType)
        {
            var result = new List<Type>();
            var wanted = new[] { interfaceType };
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                foreach (var type in LoadableTypes(assembly))
                {
                    if (type.IsInterfaceType(wanted))
                        result.Add(type);
                }
            }
            return result;
        }

        private static Type[] LoadableTypes(Assembly assembly)
        {
            try
            {
                return assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                var loaded = new List<Type>();
                foreach (var type in e.Types)
                {
                    if (type != null)
                        loaded.Add(type);
                }
                return loaded.ToArray();
            }
        }

        public static List<object> GetInterfaceInstances(Type interfaceType)
        {
            var result = new List<object>();
            foreach (var type in GetInterfaceTypes(interfaceType))
                result.Add(Activator.CreateInstance(type)!);
            return result;
        }

        public static List<T> GetInterfaceInstances<T>()
        {
            var result = new List<T>();
            foreach (var instance in GetInterfaceInstances(typeof(T)))
                result.Add((T)instance);
            return result;
        }

        private static bool IsBaseType(Type type) => Type.GetTypeCode(type) != TypeCode.Object;

        /// <summary>Code-style name of a type, each part wrapped by the strings of its kind.</summary>
        public static string GetTypeName(Type type, string baseBegin = "", string baseEnd = "", string normalBegin = "", string normalEnd = "",
            string baseArrayBegin = "", string baseArrayEnd = "", string arrayBegin = "", string arrayEnd = "",
            string baseGenericBegin = "", string baseGenericEnd = "", string genericBegin = "", string genericEnd = "")
        {
            if (type.IsArray)
            {
                var element = type.GetArrayItemType() ?? type.GetElementType()!;
                if (!IsBaseType(element))
                    return arrayBegin + GetTypeName(element, baseBegin, baseEnd, normalBegin, normalEnd, baseArrayBegin, baseArrayEnd,
                        arrayBegin, arrayEnd, baseGenericBegin, baseGenericEnd, genericBegin, genericEnd) + "[]" + arrayEnd;
                return baseArrayBegin + element.ToString() + "[]" + baseArrayEnd;
            }
            if (!type.IsGenericType)
            {
                var name = type.ToString().Replace('+', '.');
                return IsBaseType(type) ? baseBegin + name + baseEnd : normalBegin + name + normalEnd;
            }
            var text = type.ToString();
            int tick = text.IndexOf('`');
            var builder = new StringBuilder(tick >= 0 ? text.Substring(0, tick) : text);
            builder.Append('<');
            foreach (var argument in type.GetGenericArguments())
            {
                if (argument.IsGenericParameter)
                    continue;
                if (!IsBaseType(argument))
                    builder.Append(genericBegin).Append(GetTypeName(argument, baseBegin, baseEnd, normalBegin, normalEnd, baseArrayBegin, baseArrayEnd,
                        arrayBegin, arrayEnd, baseGenericBegin, baseGenericEnd, genericBegin, genericEnd)).Append(genericEnd);
                else
                    builder.Append(baseGenericBegin).Append(argument.ToString()).Append(baseGenericEnd);
                builder.Append(',');
            }
            while (builder.Length > 0 && builder[builder.Length - 1] == ',')
                builder.Length--;
            builder.Append('>');
            return builder.ToString();
        }

        /// <summary>Rewrites a textual type name into angle-bracket notation, leaving array suffixes alone.</summary>
        public static string GetCodeTypeName(string fullName)
        {
            var text = new StringBuilder(fullName);
            for (int i = 0; i < text.Length; i++)
            {
                if (text[i] != '`')
                    continue;
                text[i] = '<';
                for (int j = i + 1; j < text.Length; j++)
                {
                    if (text[j] == '[' && j < text.Length - 1 && text[j + 1] != ']')
                    {
                        text.Remove(i + 1, j - i);
                        break;
                    }
                }
                for (int k = i + 1; k < text.Length; k++)
                {
                    if (text[k] == '<')
                    {
                        text.Remove(i + 1, k - i);
                        break;
                    }
                }
                for (int k = text.Length - 1; k >= 0; k--)
                {
                    if (text[k] == ']' && (k == 0 || text[k - 1] != '['))
                    {
                        text[k] = '>';
                        break;
                    }
                }
                i++;
            }
            return text.ToString();
        }
    }
}
