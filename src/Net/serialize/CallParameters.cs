using System;
using Net.Share;
using Net.System;

namespace Net.Serialize
{
    /// <summary>How one call format announces and writes a parameter; a struct, so the loops below bind it statically.</summary>
    internal interface IParameterWriter
    {
        void WriteNull(ISegment segment);

        void Write(ISegment segment, object parameter);
    }

    /// <summary>How one call format reads a parameter's announcement and body.</summary>
    internal interface IParameterFormat : IParameterWriter
    {
        /// <summary>The type the next announcement names; null for one this end refuses.</summary>
        Type? ReadType(ISegment segment, int end);

        object? Read(ISegment segment, Type type, int end);
    }

    /// <summary>The parameter loops the call serializers share; they differ only in their format.</summary>
    internal static class CallParameters
    {
        /// <summary>
        /// Writes every parameter in order. <paramref name="current"/> is the one being written, so a failure
        /// can name it.
        /// </summary>
        public static void Write<TFormat>(ISegment segment, object?[]? parameters, ref TFormat format, ref object? current)
            where TFormat : struct, IParameterWriter
        {
            if (parameters == null)
                return;
            foreach (var parameter in parameters)
            {
                current = parameter;
                if (parameter == null)
                    format.WriteNull(segment);
                else
                    format.Write(segment, parameter);
            }
        }

        /// <summary>
        /// Reads parameters up to <paramref name="end"/>. A refused announcement ends the list with
        /// <paramref name="refused"/> set; the parameters before it are kept. The null marker type reads as null.
        /// </summary>
        public static object?[] Read<TFormat>(ISegment segment, int end, ref TFormat format, out bool refused)
            where TFormat : struct, IParameterFormat
        {
            var parameters = new global::System.Collections.Generic.List<object?>();
            refused = false;
            while (segment.Position < end)
            {
                var type = format.ReadType(segment, end);
                if (type == null)
                {
                    refused = true;
                    break;
                }
                parameters.Add(type == typeof(DBNull) ? null : format.Read(segment, type, end));
            }
            return parameters.ToArray();
        }

        /// <summary>
        /// A whole call body: the optional flag bytes, the header, the parameters. On any failure the error is
        /// reported with <paramref name="describe"/> (given the parameter being written) and the body is empty.
        /// </summary>
        public static byte[] WriteCall<TFormat>(RPCModel model, byte[]? flag, TFormat format, Func<RPCModel, object?, string> describe)
            where TFormat : struct, IParameterWriter
        {
            var segment = BufferPool.Take();
            object? current = null;
            try
            {
                if (flag != null)
                    segment.Write(flag, 0, flag.Length);
                NetConvertBinary.WriteHeader(segment, model.func, model.methodHash);
                Write(segment, model.pars, ref format, ref current);
                return segment.ToArray(true, false);
            }
            catch (Exception ex)
            {
                SerializeFaults.Report(describe(model, current), ex);
                BufferPool.Push(segment);
                return Array.Empty<byte>();
            }
        }

        /// <summary>
        /// A whole call body read back. A refused parameter sets the error mark and keeps those before it; any
        /// failure while reading is reported and gives no parameters, with the name and hash as far as they were read.
        /// </summary>
        public static FuncData ReadCall<TFormat>(byte[] buffer, int index, int count, TFormat format)
            where TFormat : struct, IParameterFormat
        {
            string? name = null;
            ushort hash = 0;
            try
            {
                NetConvertBinary.CheckRange(buffer, index, count);
                var segment = BufferPool.NewSegment(buffer, index, count);
                int end = index + count;
                NetConvertBinary.ReadHeader(segment, end, ref name, ref hash);
                var pars = Read(segment, end, ref format, out bool error);
                return new FuncData(name, pars) { hash = hash, error = error };
            }
            catch (Exception ex)
            {
                SerializeFaults.Report(SerializeTexts.Kept.Deserializing, ex);
                return new FuncData(name, null) { hash = hash, error = true };
            }
        }
    }
}
