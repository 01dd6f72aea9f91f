using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using Net.Helper;
using Net.Share;

namespace Net.Serialize
{
    /// <summary>
    /// Reflection serializer: an object body is a member bitmap followed by the present members. Types take part once
    /// registered under a 16-bit index; the indices 0 to 78 are built in and both ends must register the rest in the same order.
    /// </summary>
    public partial class NetConvertBinary : NetConvertBase
    {
        // Concurrent maps: the network threads read the registry and grow the member cache while the main thread may register.
        public static readonly ConcurrentDictionary<ushort, Type> HashToTypeDict = new ConcurrentDictionary<ushort, Type>();
        public static readonly ConcurrentDictionary<Type, ushort> TypeToHashDict = new ConcurrentDictionary<Type, ushort>();
        public static readonly ConcurrentDictionary<Type, string[]?> serializeOnly = new ConcurrentDictionary<Type, string[]?>();
        public static readonly ConcurrentDictionary<Type, string[]?> serializeIgnore = new ConcurrentDictionary<Type, string[]?>();
        public static Type nonSerialized = typeof(NonSerialized);
        private static ConcurrentDictionary<Type, Member[]> map = new ConcurrentDictionary<Type, Member[]>();

        /// <summary>Deepest nesting of object bodies; deeper data (or a cyclic object) is refused instead of exhausting the stack.</summary>
        public static int MaxDepth { get; set; } = 64;

        static NetConvertBinary()
        {
            Init();
        }

        public static bool Init()
        {
            HashToTypeDict.Clear();
            TypeToHashDict.Clear();
            serializeOnly.Clear();
            serializeIgnore.Clear();
            AddSerializeBaseType();
            MakeNonSerializedAttribute<NonSerialized>();
            AssemblyHelper.ClearNetworkCache();
            return true;
        }

        public static void AddSerializeBaseType()
        {
            AddBaseType<short>();
            AddBaseType<int>();
            AddBaseType<long>();
            AddBaseType<ushort>();
            AddBaseType<uint>();
            AddBaseType<ulong>();
            AddBaseType<float>();
            AddBaseType<double>();
            AddBaseType<bool>();
            AddBaseType<char>();
            AddBaseType<string>();
            AddBaseType<byte>();
            AddBaseType<sbyte>();
            AddBaseType<DateTime>();
            AddBaseType<decimal>();
            AddBaseType<DBNull>();
            AddBaseType<Type>();
            foreach (var type in BaseTypes)
                AddBaseType(type.MakeArrayType());
            foreach (var type in BaseTypes)
                AddBaseType(typeof(List<>).MakeGenericType(type));
            foreach (var type in BaseTypes)
                AddBaseType(typeof(List<>).MakeGenericType(type.MakeArrayType()));

            var cache = new ConcurrentDictionary<Type, Member[]>();
            foreach (var type in WholeValueTypes)
                cache[type] = new[] { new Member { name = type.FullName!, IsPrimitive = true, Type = type, TypeCode = Type.GetTypeCode(type), Kind = MemberKind.Primitive } };
            map = cache;

            AddSerializeType<Vector2>(null);
            AddSerializeType<Vector3>(null);
            AddSerializeType<Vector4>(null);
            AddSerializeType<Quaternion>(null, "eulerAngles");
            AddSerializeType<Rect>(new[] { "x", "y", "width", "height" });
            AddSerializeType<Color>(null, "hex");
            AddSerializeType<Color32>(null, "hex");
            AddSerializeType<global::Engine.Vector2>(null);
            AddSerializeType<global::Engine.Vector3>(null);
            AddSerializeType<global::Engine.Vector4>(null);
            AddSerializeType<global::Engine.Quaternion>(null, "eulerAngles");
            AddSerializeType<global::Engine.Rect>(new[] { "x", "y", "width", "height" });
            AddSerializeType<global::Engine.Color>(null, "hex");
            AddSerializeType<global::Engine.Color32>(null, "hex");
            AddSerializeType<Operation>(null);
            AddSerializeType<Operation[]>(null);
            AddSerializeType<OperationList>(null);
        }

        /// <summary>The types 0 to 14, in index order; arrays and lists of them follow in the same order.</summary>
        internal static readonly Type[] BaseTypes =
        {
            typeof(short), typeof(int), typeof(long), typeof(ushort), typeof(uint), typeof(ulong), typeof(float), typeof(double),
            typeof(bool), typeof(char), typeof(string), typeof(byte), typeof(sbyte), typeof(DateTime), typeof(decimal),
        };

        private static readonly Type[] WholeValueTypes =
        {
            typeof(byte), typeof(sbyte), typeof(bool), typeof(short), typeof(ushort), typeof(char), typeof(int), typeof(uint),
            typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(DateTime), typeof(decimal), typeof(string),
        };

        public static void MakeNonSerializedAttribute<T>() where T : Attribute
        {
            nonSerialized = typeof(T);
        }

        private static void AddBaseType<T>() => AddBaseType(typeof(T));

        private static void AddBaseType(Type type)
        {
            if (TypeToHashDict.ContainsKey(type))
                return;
            var index = (ushort)HashToTypeDict.Count;
            HashToTypeDict[index] = type;
            TypeToHashDict[type] = index;
        }

        public static void AddSerializeType<T>(string[]? onlyFields = null, params string[] ignoreFields)
            => AddSerializeType(typeof(T), onlyFields, ignoreFields);

        public static void AddSerializeType(Type type, string[]? onlyFields = null, params string[] ignoreFields)
            => AddSerializeType(type, (ushort)HashToTypeDict.Count, onlyFields, ignoreFields);

        public static void AddSerializeType(Type type, ushort typeHash, string[]? onlyFields = null, params string[] ignoreFields)
        {
            if (TypeToHashDict.ContainsKey(type))
                throw new Exception(string.Format(SerializeTexts.Kept.AlreadyAdded, type));
            if (!HashToTypeDict.TryAdd(typeHash, type))
                throw new ArgumentException(string.Format(SerializeTexts.Kept.DuplicateKey, typeHash));
            TypeToHashDict[type] = typeHash;
            serializeOnly[type] = onlyFields;
            serializeIgnore[type] = ignoreFields;
            map.TryRemove(type, out _);
            GetMembers(type);
            AssemblyHelper.ClearNetworkCache();
        }

        public static Type? IndexToType(ushort typeIndex) => HashToTypeDict.TryGetValue(typeIndex, out var type) ? type : null;

        public static ushort TypeToIndex(Type type)
        {
            if (TypeToHashDict.TryGetValue(type, out var index))
                return index;
            throw new KeyNotFoundException(string.Format(SerializeTexts.Kept.BinaryNotRegistered, type, type));
        }

        internal static bool IsRegistered(Type type) => TypeToHashDict.ContainsKey(type);

        /// <summary>The type that the built-in table puts at an index from 0 to 78, whatever has been registered since.</summary>
        internal static Type BuiltInType(ushort index) => BuiltIns.Value[index];

        private static readonly Lazy<Type[]> BuiltIns = new Lazy<Type[]>(() =>
        {
            var table = new Type[79];
            for (ushort i = 0; i < table.Length; i++)
                table[i] = IndexToType(i)!;
            return table;
        });
    }
}
