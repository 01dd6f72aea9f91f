using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Binding;
using Net.Event;
using Net.Helper;
using Net.System;

namespace Net.Serialize
{
    /// <summary>
    /// Bind serializer: one stateless bind per type, registered under its 16-bit type code. Call bodies tag each
    /// parameter with the code; single values (the operation-sync payload among them) travel untagged.
    /// Registration must be complete before traffic starts: the registries are read without locks.
    /// </summary>
    public partial class NetConvertFast2 : NetConvertBase
    {
        public static readonly Dictionary<ushort, Type> HashToTypeDict = new Dictionary<ushort, Type>();
        public static readonly Dictionary<Type, ushort> TypeToHashDict = new Dictionary<Type, ushort>();
        public static readonly Dictionary<Type, ISerialize> TypeToSerializeDict = new Dictionary<Type, ISerialize>();
        public static readonly Dictionary<Type, Type> BindTypes = new Dictionary<Type, Type>();

        private const string TableName = "Binding.BindingType";

        // Raised by every change of the registries; the typed calls keep their bind only for one version.
        private static volatile int registryVersion;

        /// <summary>A registered type with its code and bind, so that a call parameter costs one probe.</summary>
        private sealed class Registered
        {
            public readonly Type Key;
            public readonly ushort Code;
            public readonly ValueCodec Codec;
            public readonly bool IsNull;
            public readonly DirectKind Direct;

            public Registered(Type key, ushort code, ISerialize bind)
            {
                Key = key;
                Code = code;
                Codec = ValueCodec.For(bind);
                IsNull = key == typeof(DBNull);
                Direct = IsNull ? DirectKind.Null : DirectKindOf(key, bind.GetType());
            }
        }

        /// <summary>
        /// The base types whose records the call road writes and reads straight from the segment's array,
        /// without the bind's calls. Only the library's own binds qualify: a table that registers another
        /// bind for such a type keeps its own record.
        /// </summary>
        private enum DirectKind : byte
        {
            None,
            Null,
            Boolean,
            Byte,
            Int32,
            Int64,
            Single,
            String,
            // The most common parameter of a game's calls after numbers and text.
            Vector3,
        }

        // The road unboxes without a check, so both the type and its bind must be the library's own pair.
        private static DirectKind DirectKindOf(Type key, Type bindType)
        {
            if (key == typeof(bool) && bindType == typeof(SystemBooleanBind))
                return DirectKind.Boolean;
            if (key == typeof(byte) && bindType == typeof(SystemByteBind))
                return DirectKind.Byte;
            if (key == typeof(int) && bindType == typeof(SystemInt32Bind))
                return DirectKind.Int32;
            if (key == typeof(long) && bindType == typeof(SystemInt64Bind))
                return DirectKind.Int64;
            if (key == typeof(float) && bindType == typeof(SystemSingleBind))
                return DirectKind.Single;
            if (key == typeof(string) && bindType == typeof(SystemStringBind))
                return DirectKind.String;
            if (key == typeof(Vector3) && bindType == typeof(NetVector3Bind))
                return DirectKind.Vector3;
            return DirectKind.None;
        }

        /// <summary>
        /// The untyped face of a bind behind one virtual call. The parameters of a call are of many types, so
        /// an interface call through the boxed bind would go through the slow road of interface dispatch and
        /// an unboxing stub each time; a struct bind is instead held in a class made for its own type, where
        /// its body is compiled in.
        /// </summary>
        private abstract class ValueCodec
        {
            public abstract void WriteValue(object value, ISegment stream);

            public abstract object? ReadValue(ISegment stream);

            public static ValueCodec For(ISerialize bind)
            {
                var type = bind.GetType();
                if (!type.IsValueType)
                    return new BoxedCodec(bind);
                return (ValueCodec)Activator.CreateInstance(typeof(StructCodec<>).MakeGenericType(type), bind)!;
            }
        }

        private sealed class StructCodec<TBind> : ValueCodec where TBind : struct, ISerialize
        {
            private readonly TBind bind;

            public StructCodec(ISerialize bind) => this.bind = (TBind)bind;

            public override void WriteValue(object value, ISegment stream) => bind.WriteValue(value, stream);

            public override object? ReadValue(ISegment stream) => bind.ReadValue(stream);
        }

        private sealed class BoxedCodec : ValueCodec
        {
            private readonly ISerialize bind;

            public BoxedCodec(ISerialize bind) => this.bind = bind;

            public override void WriteValue(object value, ISegment stream) => bind.WriteValue(value, stream);

            public override object? ReadValue(ISegment stream) => bind.ReadValue(stream);
        }

        // Keyed by the run-time type object, which is unique per type: an open-addressed table probed
        // from the object's identity hash, so a probe compares references and calls nothing virtual.
        // Kept at most half full, so a miss ends at an empty slot soon.
        private static Registered?[] byType = new Registered?[MinTypeSlots];
        private static int typeCount;
        private const int MinTypeSlots = 256;

        // Codes in pages of 256, each made when its first code registers: two loads, no hashing.
        private static readonly Registered?[]?[] byCode = new Registered?[256][];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Registered? FindByType(Type type)
        {
            var table = byType;
            int mask = table.Length - 1;
            int i = RuntimeHelpers.GetHashCode(type) & mask;
            while (true)
            {
                var registered = table[i];
                if (registered is null || ReferenceEquals(registered.Key, type))
                    return registered;
                i = (i + 1) & mask;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Registered? FindByCode(ushort code) => byCode[code >> 8]?[code & 0xFF];

        private static void AddLookups(Registered registered)
        {
            if ((typeCount + 1) * 2 > byType.Length)
            {
                var grown = new Registered?[byType.Length * 2];
                foreach (var old in byType)
                {
                    if (old != null)
                        Place(grown, old);
                }
                byType = grown;
            }
            Place(byType, registered);
            typeCount++;
            var page = byCode[registered.Code >> 8] ??= new Registered?[256];
            page[registered.Code & 0xFF] = registered;
        }

        private static void Place(Registered?[] table, Registered registered)
        {
            int mask = table.Length - 1;
            int i = RuntimeHelpers.GetHashCode(registered.Key) & mask;
            while (table[i] != null)
                i = (i + 1) & mask;
            table[i] = registered;
        }

        private static void ClearLookups()
        {
            byType = new Registered?[MinTypeSlots];
            typeCount = 0;
            Array.Clear(byCode);
        }

        static NetConvertFast2()
        {
            Init();
        }

        /// <summary>
        /// Clears the registries and registers the base types and every table again. A type that cannot be
        /// registered is logged and skipped, so the types after it still register; the result is false then.
        /// </summary>
        public static bool Init()
        {
            HashToTypeDict.Clear();
            TypeToHashDict.Clear();
            TypeToSerializeDict.Clear();
            BindTypes.Clear();
            ClearLookups();
            registryVersion++;
            bool complete = true;
            try
            {
                AddBaseType();
            }
            catch (AggregateException ex)
            {
                complete = LogFailures(ex);
            }
            try
            {
                InitBindInterfaces();
            }
            catch (AggregateException ex)
            {
                complete = LogFailures(ex) && complete;
            }
            return complete;
        }

        private static bool LogFailures(AggregateException failures)
        {
            foreach (var failure in failures.InnerExceptions)
                NDebug.LogError(SerializeTexts.BindRegistrationFailed(failure.Message));
            return false;
        }

        /// <summary>The 18 base types, each with its array and its list; failures are raised together at the end.</summary>
        public static void AddBaseType()
        {
            var failures = new List<Exception>();
            Try(failures, AddBaseType3<byte>);
            Try(failures, AddBaseType3<sbyte>);
            Try(failures, AddBaseType3<bool>);
            Try(failures, AddBaseType3<short>);
            Try(failures, AddBaseType3<ushort>);
            Try(failures, AddBaseType3<char>);
            Try(failures, AddBaseType3<int>);
            Try(failures, AddBaseType3<uint>);
            Try(failures, AddBaseType3<float>);
            Try(failures, AddBaseType3<long>);
            Try(failures, AddBaseType3<ulong>);
            Try(failures, AddBaseType3<double>);
            Try(failures, AddBaseType3<string>);
            Try(failures, AddBaseType3<decimal>);
            Try(failures, AddBaseType3<DateTime>);
            Try(failures, AddBaseType3<TimeSpan>);
            Try(failures, AddBaseType3<DateTimeOffset>);
            Try(failures, AddBaseType3<DBNull>);
            Raise(failures);
        }

        /// <summary>
        /// Registers the entries of every table named "Binding.BindingType" in the loaded code modules, in
        /// ascending SortingOrder. A failing table or entry does not stop the others; all failures are raised at the end.
        /// </summary>
        public static void InitBindInterfaces()
        {
            var failures = new List<Exception>();
            var tables = new List<IBindingType>();
            foreach (var tableType in FindTableTypes(failures))
            {
                try
                {
                    tables.Add((IBindingType)Activator.CreateInstance(tableType)!);
                }
                catch (Exception ex)
                {
                    failures.Add(new InvalidCastException(SerializeTexts.NotABindTable(TableName, tableType.Assembly.GetName().Name, ex.Message), ex));
                }
            }
            RegisterTables(tables, failures);
            Raise(failures);
        }

        /// <summary>Where the tables are looked for; tests put their own finder here.</summary>
        internal static Func<List<Exception>, List<Type>> FindTableTypes = TableTypesOfLoadedModules;

        private static List<Type> TableTypesOfLoadedModules(List<Exception> failures)
        {
            var found = new List<Type>();
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                try
                {
                    var tableType = assembly.GetType(TableName, false);
                    if (tableType != null)
                        found.Add(tableType);
                }
                catch (Exception ex)
                {
                    failures.Add(ex);
                }
            }
            return found;
        }

        internal static void RegisterTables(List<IBindingType> tables, List<Exception> failures)
        {
            // A table is game code: one whose order or list fails is skipped whole, the others still register.
            var ordered = new List<(int order, IBindingType table)>(tables.Count);
            foreach (var table in tables)
                Try(failures, () => ordered.Add((table.SortingOrder, table)));
            ordered.Sort((a, b) => a.order.CompareTo(b.order));
            foreach (var (_, table) in ordered)
            {
                Dictionary<Type, Type>? entries = null;
                Try(failures, () => entries = table.BindTypes ?? throw new InvalidOperationException(SerializeTexts.BindTableWithoutList(table.GetType())));
                if (entries == null)
                    continue;
                foreach (var entry in entries)
                {
                    Try(failures, () =>
                    {
                        if (BindTypes.ContainsKey(entry.Key))
                            throw new ArgumentException(string.Format(SerializeTexts.Kept.DuplicateKey, entry.Key));
                        BindTypes.Add(entry.Key, entry.Value);
                        AddSerializeType(entry.Key);
                    });
                }
            }
        }

        private static void Try(List<Exception> failures, Action register)
        {
            try
            {
                register();
            }
            catch (Exception ex)
            {
                failures.Add(ex);
            }
        }

        private static void Raise(List<Exception> failures)
        {
            if (failures.Count > 0)
                throw new AggregateException(SerializeTexts.BindRegistrationIncomplete, failures);
        }

        public static void AddSerializeType<T>() => AddSerializeType(typeof(T));

        public static void AddSerializeType(Type[] types)
        {
            foreach (var type in types)
                AddSerializeType(type);
        }

        public static void AddSerializeType3<T>() => AddSerializeType3(typeof(T));

        public static void AddSerializeType3(Type type)
        {
            AddSerializeType(type);
            AddSerializeType(type.MakeArrayType());
            AddSerializeType(typeof(List<>).MakeGenericType(type));
        }

        public static void AddSerializeType3s(Type[] types)
        {
            foreach (var type in types)
            {
                if (type.IsGenericType)
                    AddSerializeType(type);
                else
                    AddSerializeType3(type);
            }
        }

        public static void AddSerializeType(Type type)
        {
            if (TypeToSerializeDict.ContainsKey(type))
                throw new Exception(string.Format(SerializeTexts.Kept.AlreadyAdded, type));
            if (type.IsArray)
            {
                var item = type.GetElementType();
                if (item != null && item.IsEnum && type.GetArrayRank() == 1)
                {
                    AddBaseArrayType(type, item);
                    return;
                }
            }
            // Only the platform's list takes the enumeration list bind: it reads back a List, so another
            // collection of an enumeration would come back as the wrong type.
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && type.GetGenericArguments()[0].IsEnum)
            {
                AddBaseListType(type, type.GetGenericArguments()[0]);
                return;
            }
            else if (type.IsEnum)
            {
                AddBaseType(type);
                return;
            }
            if (BindTypes.TryGetValue(type, out var bindType))
            {
                Register(type, bindType);
                return;
            }
            throw new Exception(string.Format(SerializeTexts.Kept.BindMissing, type));
        }

        private static void AddBaseType3<T>()
        {
            AddBaseType(typeof(T));
            AddBaseArrayType(typeof(T[]), typeof(T));
            AddBaseListType(typeof(List<T>), typeof(T));
        }

        private static void AddBaseType(Type type)
        {
            if (TypeToSerializeDict.ContainsKey(type))
                return;
            var bindType = type.IsEnum
                ? typeof(SystemEnumBind<>).MakeGenericType(type)
                : FindBind("Binding." + type.FullName!.Replace(".", "") + "Bind");
            Register(type, bindType);
        }

        private static void AddBaseArrayType(Type type, Type itemType)
        {
            if (TypeToSerializeDict.ContainsKey(type))
                return;
            var bindType = itemType.IsEnum
                ? typeof(SystemEnumArrayBind<>).MakeGenericType(itemType)
                : FindBind("Binding." + type.FullName!.Replace(".", "").Replace("[]", "") + "ArrayBind");
            Register(type, bindType);
        }

        private static void AddBaseListType(Type type, Type itemType)
        {
            if (TypeToSerializeDict.ContainsKey(type))
                return;
            var bindType = itemType.IsEnum
                ? typeof(SystemCollectionsGenericListSystemEnumBind<>).MakeGenericType(itemType)
                : FindBind("Binding." + RemoveAll(AssemblyHelper.GetCodeTypeName(type.ToString()), ".", "+", "<", ">") + "Bind");
            Register(type, bindType);
        }

        private static string RemoveAll(string text, params string[] parts)
        {
            foreach (var part in parts)
                text = text.Replace(part, "");
            return text;
        }

        private static Type FindBind(string name)
        {
            var bindType = AssemblyHelper.GetTypeNotOptimized(name);
            if (bindType == null)
                throw new TypeLoadException(SerializeTexts.BindTypeMissing(name));
            return bindType;
        }

        /// <summary>One bind instance per type; the three registries change together or not at all.</summary>
        private static void Register(Type type, Type bindType)
        {
            var bind = (ISerialize)Activator.CreateInstance(bindType)!;
            ushort code = bind.HashCode;
            if (HashToTypeDict.ContainsKey(code))
                throw new ArgumentException(string.Format(SerializeTexts.Kept.DuplicateKey, code));
            if (TypeToHashDict.ContainsKey(type) || TypeToSerializeDict.ContainsKey(type))
                throw new ArgumentException(string.Format(SerializeTexts.Kept.DuplicateKey, type));
            HashToTypeDict.Add(code, type);
            TypeToHashDict.Add(type, code);
            TypeToSerializeDict.Add(type, bind);
            AddLookups(new Registered(type.UnderlyingSystemType, code, bind));
            registryVersion++;
        }

        private static KeyNotFoundException NotRegistered(Type type)
        {
            return new KeyNotFoundException(string.Format(SerializeTexts.Kept.BindNotRegistered, type, type));
        }
    }
}
