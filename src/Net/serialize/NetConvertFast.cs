using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using Net.Event;
using Net.Helper;
using Net.Share;
using Net.System;

namespace Net.Serialize
{
    /// <summary>
    /// Index serializer: every parameter is announced by its index in this registry (0 to 78 as in
    /// <see cref="NetConvertBinary"/>, user types in this registry's own order) and followed by its reflection body.
    /// </summary>
    public class NetConvertFast : NetConvertBase
    {
        public static readonly ConcurrentDictionary<ushort, Type> HashToTypeDict = new ConcurrentDictionary<ushort, Type>();
        public static readonly ConcurrentDictionary<Type, ushort> TypeToHashDict = new ConcurrentDictionary<Type, ushort>();

        private const ushort NullIndex = 15;

        static NetConvertFast()
        {
            Init();
        }

        public static void Init()
        {
            HashToTypeDict.Clear();
            TypeToHashDict.Clear();
            AddNetworkBaseType();
            AssemblyHelper.ClearNetworkCache();
        }

        /// <summary>The built-in types in the order of the reflection serializer's table.</summary>
        public static void AddNetworkBaseType()
        {
            for (ushort i = 0; i <= 78; i++)
            {
                var type = NetConvertBinary.BuiltInType(i);
                if (!TypeToHashDict.ContainsKey(type))
                    AddSerializeType(type, i);
            }
        }

        public static void AddSerializeType<T>() => AddSerializeType(typeof(T));

        public static void AddSerializeType(Type type) => AddSerializeType(type, (ushort)HashToTypeDict.Count);

        public static void AddSerializeType(Type type, ushort typeHash)
        {
            if (TypeToHashDict.ContainsKey(type))
                throw new Exception(string.Format(SerializeTexts.Kept.AlreadyAdded, type));
            if (!HashToTypeDict.TryAdd(typeHash, type))
                throw new ArgumentException(string.Format(SerializeTexts.Kept.DuplicateKey, typeHash));
            TypeToHashDict[type] = typeHash;
            AssemblyHelper.ClearNetworkCache();
        }

        internal static bool IsRegistered(Type type) => TypeToHashDict.ContainsKey(type);

        private static ushort GetTypeHash(Type type)
        {
            if (TypeToHashDict.TryGetValue(type, out var index))
                return index;
            throw new IOException(string.Format(SerializeTexts.Kept.FastNotRegistered, type, type));
        }

        public static Type? GetTypeHash(ushort hashCode)
        {
            if (HashToTypeDict.TryGetValue(hashCode, out var type))
                return type;
            SerializeFaults.Report(string.Format(SerializeTexts.Kept.HashTypeMissing, hashCode));
            return null;
        }

        /// <summary>The index payload; an unregistered parameter type or any other failure is logged and gives an empty body.</summary>
        public static byte[] Serialize(RPCModel model, bool recordType = false)
            => CallParameters.WriteCall(model, null, new IndexFormat(recordType),
                static (call, _) => string.Format(SerializeTexts.IndexCallNotSerialized, call.func, call.methodHash));

        public static FuncData Deserialize(byte[] buffer, int index, int count, bool recordType = false)
            => CallParameters.ReadCall(buffer, index, count, new IndexFormat(recordType));

        /// <summary>A parameter announced by the 16-bit index it was registered under.</summary>
        private readonly struct IndexFormat(bool recordType) : IParameterFormat
        {
            public void WriteNull(ISegment segment) => segment.Write(NullIndex);

            public void Write(ISegment segment, object parameter)
            {
                var type = parameter.GetType();
                segment.Write(GetTypeHash(type));
                NetConvertBinary.WriteObject(segment, type, parameter, recordType, true);
            }

            public Type? ReadType(ISegment segment, int end)
            {
                var code = segment.ReadUInt16();
                NetConvertBinary.CheckInside(segment, end);
                return GetTypeHash(code);
            }

            public object? Read(ISegment segment, Type type, int end) => NetConvertBinary.ReadParameter(segment, type, false, recordType, end);
        }
    }
}
