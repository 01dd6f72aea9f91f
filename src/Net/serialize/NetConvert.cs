using System;
using System.Collections.Concurrent;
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
            => CallParameters.WriteCall(model, flag, new NameFormat(recordType),
                static (_, current) => SerializeTexts.Kept.Serializing + NetConvertBinary.TextOf(current) + SerializeTexts.Kept.FailedDetails);

        public static FuncData Deserialize(byte[] buffer, bool recordType = false)
            => Deserialize(buffer, 0, buffer == null ? 0 : buffer.Length, recordType);

        public static FuncData Deserialize(byte[] buffer, int index, int count, bool recordType = false)
            => CallParameters.ReadCall(buffer, index, count, new NameFormat(recordType));

        /// <summary>A parameter announced by its textual type name, which the network resolver must accept.</summary>
        private readonly struct NameFormat(bool recordType) : IParameterFormat
        {
            public void WriteNull(ISegment segment) => segment.Write(NullTypeName);

            public void Write(ISegment segment, object parameter)
            {
                segment.Write(TextualName(parameter.GetType()));
                NetConvertBinary.WriteIndexedBody(segment, parameter, recordType, true);
            }

            public Type? ReadType(ISegment segment, int end) => AssemblyHelper.GetNetworkType(NetConvertBinary.ReadName(segment, end));

            public object? Read(ISegment segment, Type type, int end) => NetConvertBinary.ReadParameter(segment, type, recordType, recordType, end);
        }
    }
}
