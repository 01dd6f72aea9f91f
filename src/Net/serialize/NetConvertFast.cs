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
                throw new Exception(string.Format("已经添加{0}键，不需要添加了!", type));
            if (!HashToTypeDict.TryAdd(typeHash, type))
                throw new ArgumentException(string.Format("已经有{0}键存在!, 添加失败!", typeHash));
            TypeToHashDict[type] = typeHash;
            AssemblyHelper.ClearNetworkCache();
        }

        internal static bool IsRegistered(Type type) => TypeToHashDict.ContainsKey(type);

        private static ushort GetTypeHash(Type type)
        {
            if (TypeToHashDict.TryGetValue(type, out var index))
                return index;
            throw new IOException(string.Format("参数类型:[{0}]没有被注册! 请使用NetConvertFast.AddSerializeType<{1}>()添加序列化类型! 双端都要添加", type, type));
        }

        public static Type? GetTypeHash(ushort hashCode)
        {
            if (HashToTypeDict.TryGetValue(hashCode, out var type))
                return type;
            NDebug.LogError(string.Format("找不到哈希代码类型:{0}, 类型太复杂时需要使用 NetConvertOld.AddSerializeType(type) 添加类型后再进行系列化!", hashCode));
            return null;
        }

        /// <summary>The index payload; an unregistered parameter type or any other failure is logged and gives an empty body.</summary>
        public static byte[] Serialize(RPCModel model, bool recordType = false)
        {
            var segment = BufferPool.Take();
            try
            {
                NetConvertBinary.WriteHeader(segment, model.func, model.methodHash);
                if (model.pars != null)
                {
                    foreach (var par in model.pars)
                    {
                        if (par == null)
                        {
                            segment.Write(NullIndex);
                            continue;
                        }
                        var type = par.GetType();
                        segment.Write(GetTypeHash(type));
                        NetConvertBinary.WriteObject(segment, type, par, recordType, true);
                    }
                }
                return segment.ToArray(true, false);
            }
            catch (Exception ex)
            {
                NDebug.LogError("序列化:函数:" + model.func + " 哈希:" + model.methodHash + "出错 详细信息:" + ex);
                BufferPool.Push(segment);
                return Array.Empty<byte>();
            }
        }

        public static FuncData Deserialize(byte[] buffer, int index, int count, bool recordType = false)
        {
            string? name = null;
            ushort hash = 0;
            try
            {
                NetConvertBinary.CheckRange(buffer, index, count);
                var segment = BufferPool.NewSegment(buffer, index, count);
                int end = index + count;
                NetConvertBinary.ReadHeader(segment, end, ref name, ref hash);
                var pars = new List<object?>();
                bool error = false;
                while (segment.Position < end)
                {
                    var code = segment.ReadUInt16();
                    NetConvertBinary.CheckInside(segment, end);
                    var type = GetTypeHash(code);
                    if (type == null)
                    {
                        error = true;
                        break;
                    }
                    if (type == typeof(DBNull))
                    {
                        pars.Add(null);
                        continue;
                    }
                    pars.Add(NetConvertBinary.ReadParameter(segment, type, false, recordType, end));
                }
                return new FuncData(name, pars.ToArray()) { hash = hash, error = error };
            }
            catch (Exception ex)
            {
                NDebug.LogError("反序列化:" + ex);
                return new FuncData(name, null) { hash = hash, error = true };
            }
        }
    }
}
