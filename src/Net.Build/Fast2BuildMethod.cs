using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Text;
using Net.Helper;
using Net.Serialize;
using Net.System;

/// <summary>
/// Editor tooling: writes the binds of the game's own types (element, array and list binds, the collection and
/// dictionary binds their members need, one table of binds and the typed shortcuts), as files or compiled in
/// memory and registered at once. Nothing in the running system calls it.
/// </summary>
public static partial class Fast2BuildMethod
{
    /// <summary>One member of a type to be bound.</summary>
    internal sealed class Member
    {
        public string Name = string.Empty;
        public bool IsPrimitive;
        public bool IsEnum;
        public bool IsArray;
        public bool IsGenericType;
        public Type Type = typeof(object);
        public TypeCode TypeCode;
        public Type? ItemType;
        public Type? ItemType1;

        public Member()
        {
        }

        public Member(string name, Type type)
        {
            Name = name;
            Type = type;
            TypeCode = Type.GetTypeCode(type);
            IsPrimitive = TypeCode != TypeCode.Object;
            IsEnum = type.IsEnum;
            IsArray = type.IsArray;
            IsGenericType = type.IsGenericType;
            if (IsArray)
            {
                ItemType = type.GetElementType();
            }
            else if (IsGenericType)
            {
                var arguments = type.GetGenericArguments();
                ItemType = arguments[0];
                if (arguments.Length == 2)
                    ItemType1 = arguments[1];
            }
        }

        public override string ToString() =>
            string.Format("Name:{0} IsPrimitive:{1} IsEnum:{2} IsArray:{3} IsGenericType:{4}", Name, IsPrimitive, IsEnum, IsArray, IsGenericType);
    }

    /// <summary>
    /// Where the collection and dictionary binds that members need go: files in a folder, a list of sources, or both.
    /// Each bind is emitted once per run, so two types that need the same one share it.
    /// </summary>
    internal sealed class Sink
    {
        public readonly string? SavePath;
        public readonly HashSet<Type>? Types;
        public readonly List<string>? Codes;
        public readonly List<KeyValuePair<string, string>> Named = new List<KeyValuePair<string, string>>();
        private readonly HashSet<string> emitted = new HashSet<string>(StringComparer.Ordinal);

        public Sink(string? savePath, HashSet<Type>? types, List<string>? codes)
        {
            SavePath = savePath;
            Types = types;
            Codes = codes;
        }

        public void Emit(string bindName, string source)
        {
            if (!emitted.Add(bindName))
                return;
            Named.Add(new KeyValuePair<string, string>(bindName, source));
            Codes?.Add(source);
            if (!string.IsNullOrEmpty(SavePath))
                File.WriteAllText(Path.Combine(SavePath, bindName + ".cs"), source);
        }
    }

    /// <summary>The three binds of one type in one file, the binds its members need beside it.</summary>
    private static string BuildTypeFile(Type type, ref ushort orderId, bool isCompress, Sink sink)
    {
        var all = new List<string>();
        var text = BuildElement(type, ref orderId, true, true, all, sink, isCompress);
        text.Append('\n').Append(BuildArray(type, ref orderId));
        text.Append('\n').Append(BuildGeneric(typeof(List<>).MakeGenericType(type), ref orderId));
        return text.ToString();
    }

    private static void CheckTypes(Type[] types)
    {
        if (types == null)
            throw new ArgumentNullException(nameof(types));
        var seen = new HashSet<Type>();
        foreach (var type in types)
        {
            if (type == null)
                throw new ArgumentException(SerializeTexts.TypesHoldNull, nameof(types));
            if (!seen.Add(type))
                throw new ArgumentException(SerializeTexts.TypeGivenTwice(type), nameof(types));
            CheckBindable(type);
        }
    }

    /// <summary>Writes every bind of the types, the table of binds and the typed shortcuts as files into <paramref name="savePath"/>.</summary>
    public static void BuildAll(string savePath, bool isCompress, int sortingOrder, Type[] types)
    {
        CheckTypes(types);
        ushort orderId = FirstCounter(sortingOrder);
        Directory.CreateDirectory(savePath);
        var set = new HashSet<Type>();
        var sink = new Sink(savePath, set, null);
        foreach (var type in types)
        {
            var source = BuildTypeFile(type, ref orderId, isCompress, sink);
            File.WriteAllText(Path.Combine(savePath, ElementBindName(type) + ".cs"), source);
            set.Add(type);
        }
        BuildBindingType(set, savePath, 1);
        BuildBindingExtension(set, savePath);
    }

    /// <summary>The sources of a run, file name to text, in generation order.</summary>
    internal static Dictionary<string, string> BuildSources(bool isCompress, int sortingOrder, Type[] types)
    {
        CheckTypes(types);
        ushort orderId = FirstCounter(sortingOrder);
        var set = new HashSet<Type>();
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        var sink = new Sink(null, set, null);
        foreach (var type in types)
        {
            int before = sink.Named.Count;
            var source = BuildTypeFile(type, ref orderId, isCompress, sink);
            for (int i = before; i < sink.Named.Count; i++)
                sources.Add(sink.Named[i].Key + ".cs", sink.Named[i].Value);
            sources.Add(type + "Bind.cs", source);
            set.Add(type);
        }
        sources.Add("Binding.BindingType.cs", BuildBindingType(set, 1));
        sources.Add("BindingExtension.cs", BuildBindingExtension(set));
        return sources;
    }

    /// <summary>
    /// Generates everything for the types, compiles it in memory and registers the new binds by re-running
    /// <see cref="NetConvertFast2.Init"/>. False when the compile fails (every error is logged with its location)
    /// or when the registration is not complete.
    /// </summary>
    public static bool DynamicBuild(bool isCompress, int sortingOrder, Type[] types)
    {
        var sources = BuildSources(isCompress, sortingOrder, types);
        var assembly = AssemblyHelper.DynamicBuild(sources, GetReferences(types));
        if (assembly == null)
            return false;
        return NetConvertFast2.Init();
    }

    /// <summary>
    /// What generated binds are compiled against: the running framework's reference assemblies, the framework's own
    /// modules, the modules of the given types and of their members' types, and the modules those refer to.
    /// </summary>
    internal static HashSet<string> GetReferences(IEnumerable<Type> types)
    {
        var paths = new HashSet<string>(AssemblyHelper.GetFrameworkReferencePaths(), StringComparer.Ordinal);
        var frameworkFolder = Path.GetDirectoryName(typeof(object).Assembly.Location) ?? string.Empty;
        var pending = new Stack<Assembly>();
        var seen = new HashSet<Assembly>();
        void Seed(Assembly assembly)
        {
            if (seen.Add(assembly))
                pending.Push(assembly);
        }
        Seed(typeof(ISegment).Assembly);
        Seed(typeof(Fast2BuildMethod).Assembly);
        foreach (var type in types)
        {
            foreach (var used in UsedTypes(type))
                Seed(used.Assembly);
        }
        while (pending.Count > 0)
        {
            var assembly = pending.Pop();
            var location = AssemblyHelper.FileLocation(assembly);
            if (location == null || AssemblyHelper.IsInFolder(location, frameworkFolder))
                continue;
            paths.Add(location);
            foreach (var name in assembly.GetReferencedAssemblies())
            {
                var referenced = FindAssembly(name);
                if (referenced != null)
                    Seed(referenced);
            }
        }
        return paths;
    }

    private static Assembly? FindAssembly(AssemblyName name)
    {
        foreach (var loaded in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (AssemblyName.ReferenceMatchesDefinition(name, loaded.GetName()))
                return loaded;
        }
        try
        {
            return Assembly.Load(name);
        }
        catch (Exception ex) when (ex is FileNotFoundException || ex is FileLoadException || ex is BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>The type, its members' types, and their elements and generic arguments.</summary>
    private static IEnumerable<Type> UsedTypes(Type type)
    {
        var result = new HashSet<Type>();
        void Add(Type t)
        {
            if (!result.Add(t))
                return;
            if (t.HasElementType)
                Add(t.GetElementType()!);
            if (t.IsGenericType)
            {
                foreach (var argument in t.GetGenericArguments())
                    Add(argument);
            }
        }
        Add(type);
        foreach (var member in CollectMembers(type, true, true, null))
            Add(member.Type);
        return result;
    }
}
