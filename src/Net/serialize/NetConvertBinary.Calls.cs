/*
 * Turns single objects and function calls with their parameters into bytes and back. The object
 * methods place a type index, where asked for, before a body that WriteBody and ReadBody handle;
 * the call methods write a name or a flag header first and then pass the parameters to
 * CallParameters with a RegistryFormat. ReadCall undoes both call layouts, so a writer and its
 * reader must change together. The public writers take segments from BufferPool or the caller, log
 * a failure and give back something empty or null. DeserializeObject lets exceptions through,
 * while ReadCall turns them into a FuncData with error set.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Net.Event;
using Net.Share;
using Net.System;

namespace Net.Serialize
{
    public partial class NetConvertBinary
    {
        /// <summary>
        /// Appends obj (its index first when recordType) to the caller's segment. A failure is logged and what this call
        /// wrote is taken back, so the segment never holds half a body.
        /// </summary>
        public static void SerializeObject(ISegment stream, object? obj, bool recordType = false, bool ignore = false)
        {
            // A failure sends Position back to this mark and Count follows: entered at 12 and
            // failing at 40, the segment ends with both at 12, so what the caller wrote earlier
            // survives. A null obj writes nothing, not even an index.
            int start = stream.Position;
            try
            {
                if (obj != null)
                    WriteIndexedBody(stream, obj, recordType, ignore);
            }
            catch (Exception ex)
            {
                NDebug.LogError(SerializeTexts.Kept.Serializing + TextOf(obj) + SerializeTexts.Kept.FailedDetails + ex);
                stream.Position = start;
            }
            // Runs after success and failure alike, so Count ends at the current Position and data
            // that lay beyond it no longer counts.
            stream.Count = stream.Position;
        }

        /// <summary>
        /// Neither catches nor rewinds: a caller that must not keep half a body restores Position
        /// itself, as SerializeObject does. The index comes from the runtime type, so obj must not
        /// be null.
        /// </summary>
        internal static void WriteIndexedBody(ISegment stream, object obj, bool recordType, bool ignore)
        {
            var type = obj.GetType();
            if (recordType)
                stream.Write(TypeToIndex(type));
            WriteBody(stream, type, obj, recordType, ignore, 0);
        }

        /// <summary>
        /// Lets the overload above fill a pooled segment, then rewinds it so that reading can start
        /// at once. A null obj or a logged failure gives a segment without a body, not null.
        /// </summary>
        public static ISegment SerializeObject(object? obj, bool recordType = false, bool ignore = false)
        {
            var segment = BufferPool.Take();
            SerializeObject(segment, obj, recordType, ignore);
            segment.Position = 0;
            return segment;
        }

        /// <summary>Indexed object: the index of obj's type, always, then its body. Null for a null obj or a failure (logged).</summary>
        public static ISegment? Serialize(object? obj, bool recordType = false, bool ignore = false)
        {
            if (obj == null)
                return null;
            var segment = BufferPool.Take();
            try
            {
                var type = obj.GetType();
                // Written whatever recordType says, because Deserialize needs this index to find
                // the type. Here recordType only travels on to WriteBody.
                segment.Write(TypeToIndex(type));
                WriteBody(segment, type, obj, recordType, ignore, 0);
                // Position stays at the end of the data, whereas SerializeObject sets it to 0
                // before returning.
                segment.Count = segment.Position;
                return segment;
            }
            catch (Exception ex)
            {
                NDebug.LogError(SerializeTexts.Kept.Serializing + TextOf(obj) + SerializeTexts.Kept.FailedDetails + ex);
                // No caller has seen the segment yet, so it goes back to the pool here; on success
                // it is handed to the caller instead.
                BufferPool.Push(segment);
                return null;
            }
        }

        /// <summary>
        /// Reads a body of the given type or, under recordType, of the type whose index comes
        /// first, and then the type argument is not used. recordType must match the writing call,
        /// or index bytes would be taken for body bytes. Nothing is caught here, so a bad body
        /// reaches the caller as an exception.
        /// </summary>
        public static object? DeserializeObject(ISegment segment, Type type, bool isPush = true, bool recordType = false, bool ignore = false)
        {
            int end = DataEnd(segment);
            if (recordType)
                type = ReadIndexedType(segment);
            var value = ReadBody(segment, type, recordType, ignore, 0, end);
            // After the push the segment belongs to the pool and the caller must not touch it;
            // pass false to go on reading from it.
            if (isPush)
                BufferPool.Push(segment);
            return value;
        }

        public static T DeserializeObject<T>(ISegment segment, bool isPush = true, bool recordType = false, bool ignore = false)
            => (T)DeserializeObject(segment, typeof(T), isPush, recordType, ignore)!;

        /// <summary>
        /// The type argument decides what is read and T only what it is cast to, so T may be a base
        /// class or interface. A null result throws when T is a non-nullable value type.
        /// </summary>
        public static T DeserializeObject<T>(ISegment segment, Type type, bool isPush = true, bool recordType = false, bool ignore = false)
            => (T)DeserializeObject(segment, type, isPush, recordType, ignore)!;

        public static T DeserializeObject<T>(byte[] buffer, int index, int count, bool recordType = false, bool ignore = false)
        {
            CheckRange(buffer, index, count);
            return DeserializeObject<T>(BufferPool.NewSegment(buffer, index, count), false, recordType, ignore);
        }

        /// <summary>Indexed object, or null when there is no data or the index is not assigned.</summary>
        public static object? Deserialize(ISegment segment, bool isPush = true, bool recordType = false, bool ignore = false)
        {
            int end = DataEnd(segment);
            object? value = null;
            if (segment.Position < end)
            {
                var type = IndexToType(segment.ReadUInt16());
                // Without a type the length of the body is unknown, so it is left unread and the
                // result stays null.
                if (type != null)
                    value = ReadBody(segment, type, recordType, ignore, 0, end);
            }
            if (isPush)
                BufferPool.Push(segment);
            return value;
        }

        internal static void CheckRange(byte[] buffer, int index, int count)
        {
            if (buffer == null)
                throw new ArgumentNullException(nameof(buffer));
            // The sum is taken as long because int would wrap: index 2147483647 plus count 1 would
            // turn negative and pass the test. A count of 0 at index buffer.Length is accepted.
            if (index < 0 || count < 0 || (long)index + count > buffer.Length)
                throw new ArgumentOutOfRangeException(nameof(count), SerializeTexts.RangeOutsideBuffer(index, count, buffer.Length));
        }

        /// <summary>Header byte: 0x80 a name follows, 0x40 a method hash follows.</summary>
        internal static void WriteHeader(ISegment segment, string? func, ushort methodHash)
        {
            // A name with hash 5 gives 0xC0, the name, then the hash; no name with hash 0 gives
            // the single byte 0. Hash 0 therefore means no hash, and ReadHeader leaves the
            // caller's value as it was.
            byte head = 0;
            if (!string.IsNullOrEmpty(func))
                head |= 0x80;
            if (methodHash != 0)
                head |= 0x40;
            segment.Write(head);
            if ((head & 0x80) != 0)
                segment.Write(func);
            if ((head & 0x40) != 0)
                segment.Write(methodHash);
        }

        /// <summary>
        /// Reads in the order of WriteHeader, name before hash. Both are ref parameters so that
        /// what was read before an exception stays with ReadCall, which puts it into its error
        /// result.
        /// </summary>
        internal static void ReadHeader(ISegment segment, int end, ref string? name, ref ushort hash)
        {
            Need(segment, end, 1);
            byte head = segment.ReadByte();
            if ((head & 0x80) != 0)
            {
                Need(segment, end, 1);
                PeekCount(segment, end, typeof(byte));
                name = segment.ReadString();
            }
            if ((head & 0x40) != 0)
            {
                Need(segment, end, 1);
                hash = segment.ReadUInt16();
            }
            // Covers the second byte of the hash too: Need was asked for 1, but ReadUInt16 takes
            // 2.
            CheckInside(segment, end);
        }

        /// <summary>A value whose last bytes lay past the payload is a truncated body, not a value.</summary>
        internal static void CheckInside(ISegment segment, int end)
        {
            if (segment.Position > end)
                throw new InvalidOperationException(SerializeTexts.TruncatedValue);
        }

        /// <summary>The text of a value for a failure line; a game type whose own text fails is named by its type instead.</summary>
        internal static string TextOf(object? value)
        {
            if (value == null)
                return string.Empty;
            // Callers use this inside catch blocks, where a second exception would escape the
            // method and hide the first one.
            try
            {
                return value.ToString() ?? string.Empty;
            }
            catch (Exception)
            {
                return value.GetType().ToString();
            }
        }

        /// <summary>
        /// Puts each parameter in brackets, so 1 and null give [1][null] between the function name
        /// and the closing text.
        /// </summary>
        private static string DescribeCall(string? func, object?[]? pars)
        {
            var text = new StringBuilder(SerializeTexts.Kept.Serializing).Append(SerializeTexts.Kept.CallFunction).Append(func).Append(SerializeTexts.Kept.CallParameters);
            if (pars != null)
            {
                foreach (var par in pars)
                    text.Append('[').Append(par == null ? "null" : TextOf(par)).Append(']');
            }
            return text.Append(SerializeTexts.Kept.CallFailedDetails).ToString();
        }

        /// <summary>Model payload: header, then per parameter its registry index and body (a null is the index 15 alone). Empty on failure.</summary>
        public static byte[] SerializeModel(RPCModel model, bool recordType = false)
        {
            var segment = BufferPool.Take();
            try
            {
                WriteHeader(segment, model.func, model.methodHash);
                var format = new RegistryFormat(recordType, writesNulls: true);
                object? current = null;
                CallParameters.Write(segment, model.pars, ref format, ref current);
                return segment.ToArray(true, false);
            }
            catch (Exception ex)
            {
                SerializeFaults.Report(DescribeCall(model.func, model.pars), ex);
                BufferPool.Push(segment);
                return Array.Empty<byte>();
            }
        }

        /// <summary>
        /// ReadCall adds a null when an index maps to DBNull, so the registry has to map this index
        /// to DBNull for nulls to come back.
        /// </summary>
        private const ushort NullIndex = 15;

        /// <summary>A parameter announced by its registry index; the plain call payload leaves nulls out.</summary>
        private readonly struct RegistryFormat(bool recordType, bool writesNulls) : IParameterWriter
        {
            public void WriteNull(ISegment segment)
            {
                // Decides whether positions survive: the parameters 1, null, 2 come back as three
                // with writesNulls, but as 1, 2 without it.
                if (writesNulls)
                    segment.Write(NullIndex);
            }

            public void Write(ISegment segment, object parameter)
            {
                // The runtime type is announced, since its index is all that ReadCall has for
                // choosing how to read the body.
                var type = parameter.GetType();
                segment.Write(TypeToIndex(type));
                WriteBody(segment, type, parameter, recordType, false, 0);
            }
        }

        /// <summary>
        /// Reads what SerializeModel writes, with the same recordType.
        /// </summary>
        public static FuncData DeserializeModel(byte[] buffer, int index, int count, bool recordType = false, bool ignore = false)
            => ReadCall(buffer, index, count, true, recordType, ignore);

        /// <summary>Plain call payload: the name, then the non-null parameters, each as its index and body. Empty on failure.</summary>
        public static byte[] Serialize(string? func, object?[]? pars)
        {
            var segment = BufferPool.Take();
            try
            {
                // This layout has no flag to say that the name is absent, so a null name is
                // written as an empty string.
                segment.Write(func ?? string.Empty);
                var format = new RegistryFormat(recordType: false, writesNulls: false);
                object? current = null;
                CallParameters.Write(segment, pars, ref format, ref current);
                return segment.ToArray(true, false);
            }
            catch (Exception ex)
            {
                SerializeFaults.Report(DescribeCall(func, pars), ex);
                BufferPool.Push(segment);
                return Array.Empty<byte>();
            }
        }

        /// <summary>
        /// Reads the layout of Serialize(func, pars), which starts with the name itself; a payload
        /// from SerializeModel starts with a flag byte and belongs to DeserializeModel.
        /// </summary>
        public static FuncData Deserialize(byte[] buffer, int index, int count, bool recordType = false, bool ignore = false)
            => ReadCall(buffer, index, count, false, recordType, ignore);

        private static FuncData ReadCall(byte[] buffer, int index, int count, bool withHeader, bool recordType, bool ignore)
        {
            string? name = null;
            ushort hash = 0;
            try
            {
                // Inside the try, so a null buffer or a bad range also ends as an error result and
                // not as an exception.
                CheckRange(buffer, index, count);
                var segment = BufferPool.NewSegment(buffer, index, count);
                // Position is compared with an offset into buffer, not into the range: index 4 and
                // count 10 end at 14. CheckRange has already ruled out overflow.
                int end = index + count;
                if (withHeader)
                {
                    ReadHeader(segment, end, ref name, ref hash);
                }
                else
                {
                    Need(segment, end, 1);
                    PeekCount(segment, end, typeof(byte));
                    name = segment.ReadString();
                    CheckInside(segment, end);
                }
                var pars = new List<object?>();
                // Each round takes a two-byte index and then a body. CheckInside follows each read
                // because buffer may continue past end with bytes that are not part of this
                // payload.
                while (segment.Position < end)
                {
                    var type = IndexToType(segment.ReadUInt16());
                    CheckInside(segment, end);
                    // A body of unknown type cannot be skipped, so reading stops here and the
                    // parameters found so far are returned without an error.
                    if (type == null)
                        break;
                    if (type == typeof(DBNull))
                    {
                        pars.Add(null);
                        continue;
                    }
                    pars.Add(ReadBody(segment, type, recordType, ignore, 0, end));
                    CheckInside(segment, end);
                }
                return new FuncData(name, pars.ToArray()) { hash = hash };
            }
            catch (Exception ex)
            {
                SerializeFaults.Report(SerializeTexts.Kept.ParseOpen + name + SerializeTexts.Kept.ParseFailedDetails, ex);
                // Parameters read before the failure are dropped; name and hash keep what had been
                // read by then.
                return new FuncData(name, null) { hash = hash, error = true };
            }
        }

        /// <summary>A string inside the payload, its byte count checked against what remains.</summary>
        internal static string ReadName(ISegment segment, int end)
        {
            // ReadString reads the count again, so this check comes first and must leave Position
            // where it is.
            PeekCount(segment, end, typeof(byte));
            var text = segment.ReadString();
            CheckInside(segment, end);
            return text;
        }

        /// <summary>
        /// One parameter body of a type-name payload. Under recordType the writer put the index of the type first;
        /// it must name the type the name announced.
        /// </summary>
        internal static object? ReadParameter(ISegment segment, Type type, bool indexed, bool recordType, int end)
        {
            // The index has to be consumed before the body, so indexed must say truly whether one
            // was written; otherwise every later read is shifted.
            if (indexed)
            {
                var written = ReadIndexedType(segment);
                if (written != type)
                    throw new InvalidOperationException(SerializeTexts.TypeIndexMismatch(type));
            }
            var value = ReadBody(segment, type, recordType, true, 0, end);
            CheckInside(segment, end);
            return value;
        }
    }
}
