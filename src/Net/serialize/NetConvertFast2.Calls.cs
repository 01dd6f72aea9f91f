using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Net.Event;
using Net.Share;
using Net.System;

namespace Net.Serialize
{
    public partial class NetConvertFast2
    {
        private const ushort NullCode = 19;

        // A call is written into a segment the thread keeps for itself and copied out, which skips
        // the pool's take and push. A bind that writes a call of its own meanwhile finds it busy and
        // takes a pooled segment, so the outer body is never written over.
        private sealed class CallScratch
        {
            public Segment? Segment;
            public bool Busy;
        }

        [ThreadStatic] private static CallScratch? callScratch;

        /// <summary>The call body: header, name and/or hash, then each parameter as its type code and its bind's record.</summary>
        public static byte[] SerializeModel(RPCModel model)
        {
            var scratch = callScratch ??= new CallScratch();
            if (scratch.Busy)
                return SerializeModelPooled(model);
            var segment = scratch.Segment;
            // The same room as a pooled segment of Size, so a body fits here exactly when it fits there.
            if (segment is null || segment.Length != BufferPool.Size)
                scratch.Segment = segment = new Segment(new byte[BufferPool.Size], 0, BufferPool.Size, false);
            scratch.Busy = true;
            try
            {
                segment.Init();
                return WriteCall(model, segment) ? segment.ToArray(false, false) : Array.Empty<byte>();
            }
            finally
            {
                scratch.Busy = false;
            }
        }

        private static byte[] SerializeModelPooled(RPCModel model)
        {
            var segment = BufferPool.Take();
            try
            {
                return WriteCall(model, segment) ? segment.ToArray(false, false) : Array.Empty<byte>();
            }
            finally
            {
                BufferPool.Push(segment);
            }
        }

        private static bool WriteCall(in RPCModel model, ISegment segment)
        {
            try
            {
                // The library's own segment encodes through the array directly; a subclass or the value-type
                // segment may encode otherwise and goes through its own operations.
                if (segment.GetType() == typeof(Segment))
                    WriteCallDirect(model, Unsafe.As<Segment>(segment));
                else
                    WriteCallThrough(model, segment);
                return true;
            }
            catch (Exception ex)
            {
                SerializeFaults.Report(string.Format(SerializeTexts.Kept.CallSerializeFailed, model.func, model.methodHash), ex);
                return false;
            }
        }

        private static byte CallHead(in RPCModel model, out bool hasName)
        {
            byte head = 0;
            hasName = !string.IsNullOrEmpty(model.func);
            if (hasName)
                head |= 0x80;
            if (model.methodHash != 0)
                head |= 0x40;
            return head;
        }

        private static void WriteCallThrough(in RPCModel model, ISegment segment)
        {
            segment.WriteByte(CallHead(model, out bool hasName));
            if (hasName)
                segment.Write(model.func);
            if (model.methodHash != 0)
                segment.Write(model.methodHash);
            var pars = model.pars!;
            for (int i = 0; i < pars.Length; i++)
            {
                var par = pars[i];
                if (par == null)
                {
                    segment.Write(NullCode);
                    continue;
                }
                var registered = FindByType(par.GetType()) ?? throw NotRegistered(par.GetType());
                segment.Write(registered.Code);
                registered.Codec.WriteValue(par, segment);
            }
        }

        // The same bytes as WriteCallThrough on a plain segment, with the cursor in a local: codes and base
        // types are encoded here, other parameters by their binds with the cursor handed over and back.
        private static void WriteCallDirect(in RPCModel model, Segment segment)
        {
            byte[] buffer = segment.Buffer;
            int p = segment.Position;
            buffer[p++] = CallHead(model, out bool hasName);
            if (hasName)
                Wire.WriteString(buffer, ref p, model.func);
            if (model.methodHash != 0)
                Wire.WriteVarint32(buffer, ref p, model.methodHash);
            var pars = model.pars!;
            for (int i = 0; i < pars.Length; i++)
            {
                var par = pars[i];
                if (par == null)
                {
                    Wire.WriteVarint32(buffer, ref p, NullCode);
                    continue;
                }
                var registered = FindByType(par.GetType()) ?? throw NotRegistered(par.GetType());
                Wire.WriteVarint32(buffer, ref p, registered.Code);
                switch (registered.Direct)
                {
                    case DirectKind.Boolean:
                        buffer[p++] = Unsafe.Unbox<bool>(par) ? (byte)1 : (byte)0;
                        break;
                    case DirectKind.Byte:
                        buffer[p++] = Unsafe.Unbox<byte>(par);
                        break;
                    case DirectKind.Int32:
                        Wire.WriteVarint32(buffer, ref p, (uint)Unsafe.Unbox<int>(par));
                        break;
                    case DirectKind.Int64:
                        Wire.WriteVarint64(buffer, ref p, (ulong)Unsafe.Unbox<long>(par));
                        break;
                    case DirectKind.Single:
                        Wire.WriteVarint32(buffer, ref p, BitConverter.SingleToUInt32Bits(Unsafe.Unbox<float>(par)));
                        break;
                    case DirectKind.String:
                        Wire.WriteString(buffer, ref p, Unsafe.As<string>(par));
                        break;
                    case DirectKind.Vector3:
                        WriteVector3(buffer, ref p, Unsafe.Unbox<Vector3>(par));
                        break;
                    default:
                        segment.Position = p;
                        registered.Codec.WriteValue(par, segment);
                        p = segment.Position;
                        break;
                }
            }
            segment.Position = p;
        }

        /// <summary>
        /// The parameters read so far, until their count is known and the exact array is made. The first eight,
        /// enough for nearly every call, wait in fields of this local, where a store takes no write barrier; a
        /// longer call moves on to a list.
        /// </summary>
        private struct HeldParameters
        {
            private object? p0, p1, p2, p3, p4, p5, p6, p7;
            private List<object?>? more;
            private int count;

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public void Add(object? value)
            {
                switch (count)
                {
                    case 0: p0 = value; break;
                    case 1: p1 = value; break;
                    case 2: p2 = value; break;
                    case 3: p3 = value; break;
                    case 4: p4 = value; break;
                    case 5: p5 = value; break;
                    case 6: p6 = value; break;
                    case 7: p7 = value; break;
                    default: (more ??= new List<object?>()).Add(value); break;
                }
                count++;
            }

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public object?[] ToArray()
            {
                if (count == 0)
                    return Array.Empty<object?>();
                var pars = new object?[count];
                // The array is known to be exactly object?[], so the stores skip the element type check. The
                // stores past the third are out of line, which keeps this small where it is compiled in.
                pars[0] = p0;
                if (pars.Length > 1)
                {
                    pars[1] = p1;
                    if (pars.Length > 2)
                    {
                        pars[2] = p2;
                        if (pars.Length > 3)
                            Rest(pars);
                    }
                }
                return pars;
            }

            private readonly void Rest(object?[] pars)
            {
                pars[3] = p3;
                if (pars.Length > 4)
                    pars[4] = p4;
                if (pars.Length > 5)
                    pars[5] = p5;
                if (pars.Length > 6)
                    pars[6] = p6;
                if (pars.Length > 7)
                    pars[7] = p7;
                more?.CopyTo(pars, 8);
            }
        }

        /// <summary>
        /// Reads one call body from the segment's position to its end. A code that no type is registered under
        /// sets the error mark and keeps the parameters before it; any other failure is logged and gives pars null.
        /// </summary>
        public static FuncData DeserializeModel(ISegment segment, bool isPush)
        {
            // The library's own segment is read through its array with the cursor in a local; a subclass or the
            // value-type segment may decode otherwise and goes through its own operations.
            if (segment.GetType() == typeof(Segment))
                return DeserializeModelDirect(Unsafe.As<Segment>(segment), isPush);
            return DeserializeModelThrough(segment, isPush);
        }

        private static FuncData DeserializeModelThrough(ISegment segment, bool isPush)
        {
            string? name = null;
            ushort hash = 0;
            try
            {
                int end = segment.Offset + segment.Count;
                // Nothing of a body may be taken from the bytes behind it in a shared receive buffer.
                if (segment.Position >= end || end > segment.Buffer.Length)
                    throw new IndexOutOfRangeException(SerializeTexts.CallBodyOutsideBuffer);
                byte head = segment.ReadByte();
                if ((head & 0x80) != 0)
                    name = segment.ReadString();
                if ((head & 0x40) != 0)
                    hash = segment.ReadUInt16();
                CheckInside(segment, end);
                var held = new HeldParameters();
                bool error = ReadParametersThrough(segment, end, ref held);
                var result = new FuncData(name, held.ToArray()) { hash = hash, error = error };
                if (isPush)
                    BufferPool.Push(segment);
                return result;
            }
            catch (Exception ex)
            {
                return ReadFailed(name, hash, ex);
            }
        }

        // What DeserializeModelThrough reads, with the same outcome for every input. The cursor stays in a
        // local that is never handed on by reference, so it lives in a register; the segment's own position
        // is kept only around a bind's call.
        private static FuncData DeserializeModelDirect(Segment segment, bool isPush)
        {
            string? name = null;
            ushort hash = 0;
            try
            {
                byte[] buffer = segment.Buffer;
                int p = segment.Position;
                int end = segment.Offset + segment.Count;
                if (p >= end || end > buffer.Length)
                    throw new IndexOutOfRangeException(SerializeTexts.CallBodyOutsideBuffer);
                byte head = buffer[p++];
                if ((head & 0x80) != 0)
                    name = Wire.ReadString(buffer, ref p);
                if ((head & 0x40) != 0)
                    hash = (ushort)Wire.ReadVarint32(buffer, ref p);
                if (p > end)
                    throw new IndexOutOfRangeException(SerializeTexts.ParameterPastCallBody);
                var held = new HeldParameters();
                bool error = false;
                while (p < end)
                {
                    var registered = FindByCode((ushort)Wire.ReadVarint32(buffer, ref p));
                    if (registered is null)
                    {
                        error = true;
                        break;
                    }
                    object? value;
                    switch (registered.Direct)
                    {
                        case DirectKind.Null:
                            value = null;
                            break;
                        case DirectKind.Boolean:
                            value = buffer[p++] == 1;
                            break;
                        case DirectKind.Byte:
                            value = buffer[p++];
                            break;
                        case DirectKind.Int32:
                            value = (int)Wire.ReadVarint32(buffer, ref p);
                            break;
                        case DirectKind.Int64:
                            value = (long)Wire.ReadVarint64(buffer, ref p);
                            break;
                        case DirectKind.Single:
                            value = BitConverter.UInt32BitsToSingle(Wire.ReadVarint32(buffer, ref p));
                            break;
                        case DirectKind.String:
                            value = Wire.ReadString(buffer, ref p);
                            break;
                        case DirectKind.Vector3:
                            value = ReadVector3(buffer, ref p);
                            break;
                        default:
                            segment.Position = p;
                            value = registered.Codec.ReadValue(segment);
                            p = segment.Position;
                            break;
                    }
                    held.Add(value);
                    if (p > end)
                        throw new IndexOutOfRangeException(SerializeTexts.ParameterPastCallBody);
                }
                segment.Position = p;
                var result = new FuncData(name, held.ToArray()) { hash = hash, error = error };
                if (isPush)
                    BufferPool.Push(segment);
                return result;
            }
            catch (Exception ex)
            {
                return ReadFailed(name, hash, ex);
            }
        }

        private static FuncData ReadFailed(string? name, ushort hash, Exception ex)
        {
            SerializeFaults.Report(string.Format(SerializeTexts.Kept.CallParseFailed, name, hash), ex);
            return new FuncData(name, null) { hash = hash, error = true };
        }

        // True when a code names no registered type; the parameters before it are kept.
        private static bool ReadParametersThrough(ISegment segment, int end, ref HeldParameters held)
        {
            while (segment.Position < end)
            {
                var registered = FindByCode(segment.ReadUInt16());
                if (registered is null)
                    return true;
                var value = registered.IsNull ? null : registered.Codec.ReadValue(segment);
                held.Add(value);
                CheckInside(segment, end);
            }
            return false;
        }

        // The record of NetVector3Bind: a bitmap, then the fields that are not zero.
        private static void WriteVector3(byte[] buffer, ref int p, in Vector3 value)
        {
            int start = p++;
            byte bits = 0;
            if (value.x != 0f)
            {
                bits |= 0x80;
                Wire.WriteVarint32(buffer, ref p, BitConverter.SingleToUInt32Bits(value.x));
            }
            if (value.y != 0f)
            {
                bits |= 0x40;
                Wire.WriteVarint32(buffer, ref p, BitConverter.SingleToUInt32Bits(value.y));
            }
            if (value.z != 0f)
            {
                bits |= 0x20;
                Wire.WriteVarint32(buffer, ref p, BitConverter.SingleToUInt32Bits(value.z));
            }
            buffer[start] = bits;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector3 ReadVector3(byte[] buffer, ref int p)
        {
            var value = default(Vector3);
            byte bits = buffer[p++];
            if ((bits & 0x80) != 0)
                value.x = BitConverter.UInt32BitsToSingle(Wire.ReadVarint32(buffer, ref p));
            if ((bits & 0x40) != 0)
                value.y = BitConverter.UInt32BitsToSingle(Wire.ReadVarint32(buffer, ref p));
            if ((bits & 0x20) != 0)
                value.z = BitConverter.UInt32BitsToSingle(Wire.ReadVarint32(buffer, ref p));
            return value;
        }

        private static void CheckInside(ISegment segment, int end)
        {
            if (segment.Position > end)
                throw new IndexOutOfRangeException(SerializeTexts.ParameterPastCallBody);
        }

        /// <summary>One value, untagged, in a new pooled segment: Position 0, Count its length (0 after a failure).</summary>
        public static ISegment SerializeObject(object value)
        {
            var segment = BufferPool.Take();
            try
            {
                // The run-time type's own entry: one probe and one virtual call, as for a call parameter.
                var registered = FindByType(value.GetType()) ?? throw new Exception(string.Format(SerializeTexts.Kept.RegisterBeforeSerialize, value.GetType()));
                registered.Codec.WriteValue(value, segment);
            }
            catch (Exception ex)
            {
                segment.Position = 0;
                LogObjectFailure(value, ex);
            }
            segment.Count = segment.Position;
            segment.SetPosition(0);
            return segment;
        }

        public static ISegment SerializeObject<T>(T value)
        {
            var segment = BufferPool.Take();
            SerializeObject(value, segment);
            segment.Count = segment.Position;
            segment.SetPosition(0);
            return segment;
        }

        /// <summary>One value, untagged, at the caller's position; after a failure the position is 0.</summary>
        public static void SerializeObject<T>(T value, ISegment stream)
        {
            try
            {
                // A value type is its own run-time type: asking the value would box it.
                var type = typeof(T).IsValueType ? typeof(T) : value!.GetType();
                ISerialize<T> bind;
                if (type == typeof(T))
                {
                    bind = TypedBind<T>.Get(SerializeTexts.Kept.RegisterBeforeSerialize);
                }
                else
                {
                    if (!TypeToSerializeDict.TryGetValue(type, out var untyped))
                        throw new Exception(string.Format(SerializeTexts.Kept.RegisterBeforeSerialize, type));
                    bind = (ISerialize<T>)untyped;
                }
                bind.Write(value, stream);
            }
            catch (Exception ex)
            {
                stream.Position = 0;
                LogObjectFailure(value, ex);
            }
        }

        private static void LogObjectFailure(object? value, Exception ex) =>
            NDebug.LogError(SerializeTexts.Kept.Serializing + (value?.ToString() ?? string.Empty) + SerializeTexts.Kept.FailedDetails + ex);

        /// <summary>One untagged value of T; failures reach the caller and the segment is then not given back.</summary>
        public static T DeserializeObject<T>(ISegment segment, bool isPush)
        {
            var value = TypedBind<T>.Get(SerializeTexts.Kept.RegisterBeforeDeserialize).Read(segment);
            if (isPush)
                BufferPool.Push(segment);
            return value;
        }

        /// <summary>
        /// The typed face of T's bind, kept per T so that the typed calls skip the lookup and the interface cast;
        /// any change of the registries makes the kept bind stale.
        /// </summary>
        private static class TypedBind<T>
        {
            private sealed class Entry
            {
                public readonly ISerialize<T> Bind;
                public readonly int Version;

                public Entry(ISerialize<T> bind, int version)
                {
                    Bind = bind;
                    Version = version;
                }
            }

            private static Entry? entry;

            public static ISerialize<T> Get(string missing)
            {
                var current = entry;
                if (current != null && current.Version == registryVersion)
                    return current.Bind;
                int version = registryVersion;
                if (!TypeToSerializeDict.TryGetValue(typeof(T), out var bind))
                    throw new Exception(string.Format(missing, typeof(T)));
                var typed = (ISerialize<T>)bind;
                entry = new Entry(typed, version);
                return typed;
            }
        }

        public static object? DeserializeObject(Type type, ISegment segment, bool isPush)
        {
            if (!TypeToSerializeDict.TryGetValue(type, out var bind))
                throw new Exception(string.Format(SerializeTexts.Kept.RegisterBeforeDeserialize, type));
            var value = bind.ReadValue(segment);
            if (isPush)
                BufferPool.Push(segment);
            return value;
        }
    }
}
