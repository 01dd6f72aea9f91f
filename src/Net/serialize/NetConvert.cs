using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using Net.Event;
using Net.Helper;
using Net.Share;
using Net.System;

namespace Net.Serialize
{
    /// <summary>
    /// Type-name serializer, the default call format: every parameter is announced by its textual type name and
    /// followed by its reflection-serializer body. Names read from the network resolve only to types the serializers
    /// may build (<see cref="AssemblyHelper.GetNetworkType"/>).
    /// </summary>
    public class NetConvert : NetConvertBase
    {
        private const string NullTypeName = "System.DBNull";
        private static readonly ConcurrentDictionary<Type, string> typeNames = new ConcurrentDictionary<Type, string>();

        internal static string TextualName(Type type) => typeNames.GetOrAdd(type, t => t.ToString());

        /// <summary>The call body; on any failure the error is logged and the body is empty, never half written.</summary>
        public static byte[] Serialize(RPCModel model, byte[]? flag = null, bool recordType = false)
        {
            var segment = BufferPool.Take();
            object? current = null;
            try
            {
                if (flag != null)
                    segment.Write(flag, 0, flag.Length);
                NetConvertBinary.WriteHeader(segment, model.func, model.methodHash);
                if (model.pars != null)
                {
                    foreach (var par in model.pars)
                    {
                        current = par;
                        if (par == null)
                        {
                            segment.Write(NullTypeName);
                            continue;
                        }
                        segment.Write(TextualName(par.GetType()));
                        NetConvertBinary.WriteIndexedBody(segment, par, recordType, true);
                    }
                }
                return segment.ToArray(true, false);
            }
            catch (Exception ex)
            {
                NDebug.LogError("序列化:" + NetConvertBinary.TextOf(current) + "出错 详细信息:" + ex);
                BufferPool.Push(segment);
                return Array.Empty<byte>();
            }
        }

        public static FuncData Deserialize(byte[] buffer, bool recordType = false)
            => Deserialize(buffer, 0, buffer == null ? 0 : buffer.Length, recordType);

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
                    var type = AssemblyHelper.GetNetworkType(NetConvertBinary.ReadName(segment, end));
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
                    pars.Add(NetConvertBinary.ReadParameter(segment, type, recordType, recordType, end));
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
