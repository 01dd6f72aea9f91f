/*
 * Writes and reads an object's body member by member: a bitmap with one bit per member, then the
 * content of the members whose bit is set, in the order GetMembers gives. WriteBody and ReadBody
 * branch on the member's kind and come back to themselves, one depth further, for nested objects,
 * elements and dictionary values. The body holds no member names or lengths, so both ends need the
 * same member list and the same recordType, which puts a type index before each nested body.
 * Reading also carries end, the limit that counts and bitmaps are checked against.
 */
using System;
using System.Collections;
using Net.System;

namespace Net.Serialize
{
    public partial class NetConvertBinary
    {
        /// <summary>Writes target's object body as type at the segment's cursor. Errors reach the caller.</summary>
        public static void WriteObject(ISegment segment, Type type, object target, bool recordType, bool ignore)
            => WriteBody(segment, type, target, recordType, ignore, 0);

        /// <summary>Reads an object body of type at the segment's cursor, within the segment's data. Errors reach the caller.</summary>
        public static object? ReadObject(ISegment segment, Type type, bool recordType, bool ignore)
            => ReadBody(segment, type, recordType, ignore, 0, DataEnd(segment));

        /// <summary>End of the readable data: nothing past Offset + Count (or the array) is taken as payload.</summary>
        internal static int DataEnd(ISegment segment)
        {
            // Added as longs, so a large Offset plus Count cannot wrap to a negative int. With a
            // 1024-byte buffer and Offset 0, a Count of 100 gives 100 and a Count of 5000 gives
            // 1024; without a buffer the end is 0.
            long end = (long)segment.Offset + segment.Count;
            int length = segment.Buffer == null ? 0 : segment.Buffer.Length;
            return end < 0 ? 0 : end > length ? length : (int)end;
        }

        /// <summary>
        /// Bit 0 is the highest bit of the first byte: i = 10 is byte 1, mask 0x20. HasBit must use
        /// the same order.
        /// </summary>
        private static void SetBit(Span<byte> bits, int i) => bits[i >> 3] |= (byte)(0x80 >> (i & 7));

        private static bool HasBit(ReadOnlySpan<byte> bits, int i) => (bits[i >> 3] & (0x80 >> (i & 7))) != 0;

        // Bitmaps up to this many bytes live on the stack.
        private const int StackBitmap = 64;

        /// <summary>
        /// Bounds the recursion, since a stack overflow cannot be caught and would end the process.
        /// On writing, this is also what stops an object graph that refers back to itself.
        /// </summary>
        private static void CheckDepth(int depth)
        {
            if (depth > MaxDepth)
                throw new InvalidOperationException(SerializeTexts.NestedTooDeep(MaxDepth));
        }

        /// <summary>
        /// Goes back to the reserved bytes, fills them in, then returns the cursor to the end;
        /// without that last step the next write would land on the bodies already written.
        /// </summary>
        private static void WriteBitmap(ISegment segment, int place, ReadOnlySpan<byte> bits)
        {
            int end = segment.Position;
            segment.Position = place;
            for (int i = 0; i < bits.Length; i++)
                segment.Write(bits[i]);
            segment.Position = end;
        }

        private static void WriteBody(ISegment segment, Type type, object target, bool recordType, bool ignore, int depth)
        {
            CheckDepth(depth);
            var members = GetMembers(type);
            // Rounds up to whole bytes: 8 members take 1 byte and 9 take 2. No members still take
            // 1, as −1 / 8 is 0, and ReadBody relies on the same formula.
            int size = (members.Length - 1) / 8 + 1;
            Span<byte> bits = size <= StackBitmap ? stackalloc byte[size] : new byte[size];
            int place = segment.Position;
            // Reserve the bitmap; it is written back once the members are known.
            for (int i = 0; i < bits.Length; i++)
                segment.Write((byte)0);
            for (int i = 0; i < members.Length; i++)
            {
                var member = members[i];
                var value = member.GetValue(target);
                // A null member writes nothing and its bit stays clear, so the reader leaves that
                // member as the new instance has it.
                if (value == null)
                    continue;
                switch (member.Kind)
                {
                    case MemberKind.Primitive:
                        // A value equal to defaultV is left out like a null; this continue acts on
                        // the loop and so skips SetBit below.
                        if (member.defaultV != null && member.defaultV.Equals(value))
                            continue;
                        WritePrimitive(segment, value);
                        break;
                    case MemberKind.Object:
                        // Tests the declared type, not the runtime type, and ReadNested makes the
                        // same test. The exception leaves the segment with a blank bitmap and the
                        // members written so far.
                        if (!ignore && !TypeToHashDict.ContainsKey(member.Type))
                            throw new Exception(string.Format(NotMarkedMessage, member.Type));
                        if (recordType)
                        {
                            // The index of the runtime type lets a derived object come back as
                            // itself. Without recordType only the members of the declared type are
                            // written.
                            var runtimeType = value.GetType();
                            segment.Write(TypeToIndex(runtimeType));
                            WriteBody(segment, runtimeType, value, recordType, ignore, depth + 1);
                        }
                        else
                        {
                            WriteBody(segment, member.Type, value, recordType, ignore, depth + 1);
                        }
                        break;
                    case MemberKind.Sequence:
                        WriteSequence(segment, member, value, recordType, ignore, depth);
                        break;
                    case MemberKind.Dictionary:
                        WriteDictionary(segment, member, value, recordType, ignore, depth);
                        break;
                }
                SetBit(bits, i);
            }
            WriteBitmap(segment, place, bits);
        }

        private const string NotMarkedMessage = SerializeTexts.Kept.NotMarked;

        /// <summary>
        /// Enums have their own segment format; ReadPrimitive makes the same split, so the two must
        /// change together.
        /// </summary>
        private static void WritePrimitive(ISegment segment, object value)
        {
            if (value is Enum e)
                segment.Write(e);
            else
                segment.WriteValue(value);
        }

        private static void WriteSequence(ISegment segment, Member member, object value, bool recordType, bool ignore, int depth)
        {
            // A set or other collection that is not an IList is first copied in enumeration order,
            // because the code below needs a count and access by index.
            if (value is not IList list)
            {
                list = member.NewList(4);
                foreach (var item in (IEnumerable)value)
                    list.Add(item);
            }
            // Primitive elements use the segment's own array or list format, with no element
            // bitmap from here; ReadSequence chooses its reader by the same flags.
            if (member.IsPrimitive1)
            {
                if (member.IsArray)
                    segment.WriteArray(list);
                else
                    segment.WriteList(list);
                return;
            }
            WriteElements(segment, list, member.ItemType!, recordType, ignore, depth);
        }

        /// <summary>
        /// Writes the count, a bitmap of the items that are not null, then their bodies. For [a,
        /// null, c] that is 3, 0xA0 and two bodies.
        /// </summary>
        private static void WriteElements(ISegment segment, IList list, Type itemType, bool recordType, bool ignore, int depth)
        {
            int count = list.Count;
            segment.Write(count);
            // An empty list is its count alone, with no bitmap byte; ReadElements returns at the
            // same point.
            if (count == 0)
                return;
            int size = (count - 1) / 8 + 1;
            Span<byte> bits = size <= StackBitmap ? stackalloc byte[size] : new byte[size];
            int place = segment.Position;
            for (int i = 0; i < bits.Length; i++)
                segment.Write((byte)0);
            for (int i = 0; i < count; i++)
            {
                var item = list[i];
                if (item == null)
                    continue;
                SetBit(bits, i);
                if (recordType)
                {
                    var runtimeType = item.GetType();
                    segment.Write(TypeToIndex(runtimeType));
                    WriteBody(segment, runtimeType, item, recordType, ignore, depth + 1);
                }
                else
                {
                    WriteBody(segment, itemType, item, recordType, ignore, depth + 1);
                }
            }
            WriteBitmap(segment, place, bits);
        }

        /// <summary>
        /// Writes the count and then key and value in turn, with no bitmap between.
        /// </summary>
        private static void WriteDictionary(ISegment segment, Member member, object value, bool recordType, bool ignore, int depth)
        {
            var dictionary = (IDictionary)value;
            // For a dictionary this flag speaks of the key. It is tested before the count goes
            // out, so a refused dictionary adds nothing to the segment.
            if (!member.IsPrimitive1)
                throw new Exception(SerializeTexts.Kept.DictionaryKeyNotBase);
            segment.Write(dictionary.Count);
            var valueType = member.ItemType1!;
            foreach (DictionaryEntry entry in dictionary)
            {
                WritePrimitive(segment, entry.Key);
                var item = entry.Value;
                // ReadDictionary tests the value type in this same order; a case moved or added on
                // one side only would make the two ends disagree on the format.
                if (member.IsPrimitive2 && valueType.IsArray)
                    segment.WriteArray(item!);
                else if (member.IsPrimitive2 && valueType.IsGenericType)
                    segment.WriteList(item!);
                else if (IsPrimitiveType(valueType))
                    WritePrimitive(segment, item!);
                else if (recordType)
                {
                    var runtimeType = item!.GetType();
                    segment.Write(TypeToIndex(runtimeType));
                    WriteBody(segment, runtimeType, item, recordType, ignore, depth + 1);
                }
                else
                {
                    WriteBody(segment, valueType, item!, recordType, ignore, depth + 1);
                }
            }
        }

        // ---- reading ----

        private static void Need(ISegment segment, int end, long bytes)
        {
            // Only checks and never moves the cursor. bytes is a long so that callers can pass a
            // count times a size without overflow.
            if (bytes < 0 || bytes > end - segment.Position)
                throw new InvalidOperationException(SerializeTexts.Truncated(bytes, end - segment.Position));
        }

        /// <summary>A count read from the payload, refused unless its elements can fit in the bytes that remain.</summary>
        private static int ReadCount(ISegment segment, int end, int minBytesPerItem)
        {
            int count = segment.ReadInt32();
            if (count < 0)
                throw new InvalidOperationException(SerializeTexts.NegativeCount(count));
            Need(segment, end, (long)count * minBytesPerItem);
            return count;
        }

        /// <summary>Checks the count of a primitive sequence without consuming it, so the segment's reader reads it again.</summary>
        private static void PeekCount(ISegment segment, int end, Type elementType)
        {
            int start = segment.Position;
            // A decimal counts as 16 bytes, so 50 of them need 800 left; other elements are
            // counted at a floor of one byte each.
            ReadCount(segment, end, Type.GetTypeCode(elementType) == TypeCode.Decimal ? 16 : 1);
            segment.Position = start;
        }

        /// <summary>
        /// Strings and arrays have no parameterless constructor, so CreateInstance would throw for
        /// them. Other classes need one, and a value type gives its boxed default.
        /// </summary>
        private static object? NewInstance(Type type)
        {
            if (type == typeof(string))
                return string.Empty;
            if (type.IsArray)
                return null;
            return Activator.CreateInstance(type);
        }

        private static object? ReadBody(ISegment segment, Type type, bool recordType, bool ignore, int depth, int end)
        {
            CheckDepth(depth);
            var members = GetMembers(type);
            // The type must be Member itself; a lone member of a derived class takes the general
            // path below.
            if (members.Length == 1 && members[0].GetType() == typeof(Member))
            {
                // A whole value (a top-level primitive, array or collection) replaces the instance, so none is built first.
                Need(segment, end, 1);
                // One member means a one-byte bitmap, and 0x80 is the bit SetBit sets for index 0.
                // When it is clear the value was left out, and NewInstance stands in: 0 for an
                // int, an empty string for a string.
                return (segment.ReadByte() & 0x80) != 0 ? ReadMember(segment, members[0], recordType, ignore, depth, end) : NewInstance(type);
            }
            var result = NewInstance(type);
            int size = (members.Length - 1) / 8 + 1;
            // Checked before the bitmap is allocated and read, so bytes past end are never taken
            // as member flags.
            Need(segment, end, size);
            Span<byte> bits = size <= StackBitmap ? stackalloc byte[size] : new byte[size];
            for (int i = 0; i < size; i++)
                bits[i] = segment.ReadByte();
            for (int i = 0; i < members.Length; i++)
            {
                if (!HasBit(bits, i))
                    continue;
                var member = members[i];
                // result goes by ref so that SetValue can replace the object itself, not only
                // change it.
                member.SetValue(ref result, ReadMember(segment, member, recordType, ignore, depth, end));
            }
            return result;
        }

        /// <summary>
        /// The last arm takes every kind not named above, so a new MemberKind would be read as a
        /// dictionary until it gets its own arm.
        /// </summary>
        private static object? ReadMember(ISegment segment, Member member, bool recordType, bool ignore, int depth, int end) => member.Kind switch
        {
            MemberKind.Primitive => ReadPrimitive(segment, member.Type, end),
            MemberKind.Object => ReadNested(segment, member, recordType, ignore, depth, end),
            MemberKind.Sequence => ReadSequence(segment, member, recordType, ignore, depth, end),
            _ => ReadDictionary(segment, member, recordType, ignore, depth, end),
        };

        private static object? ReadPrimitive(ISegment segment, Type type, int end)
        {
            // Must come first: GetTypeCode gives an enum the code of its underlying type, so
            // ReadValue would return a bare number.
            if (type.IsEnum)
                return segment.ReadEnum(type);
            if (type == typeof(string))
            {
                // The count is checked here so a forged length cannot make the reader allocate past the payload.
                PeekCount(segment, end, typeof(byte));
            }
            return segment.ReadValue(Type.GetTypeCode(type));
        }

        /// <summary>
        /// Reads the index that WriteBody, WriteElements and WriteDictionary put before a body when
        /// recordType is set; an index with no type stops the read before any of the body is taken.
        /// </summary>
        private static Type ReadIndexedType(ISegment segment)
        {
            ushort index = segment.ReadUInt16();
            var type = IndexToType(index);
            if (type == null)
                throw new InvalidOperationException(SerializeTexts.UnknownTypeIndex(index));
            return type;
        }

        private static object? ReadNested(ISegment segment, Member member, bool recordType, bool ignore, int depth, int end)
        {
            if (!ignore && !TypeToHashDict.ContainsKey(member.Type))
                throw new Exception(string.Format(NotMarkedMessage, member.Type));
            var type = recordType ? ReadIndexedType(segment) : member.Type;
            return ReadBody(segment, type, recordType, ignore, depth + 1, end);
        }

        private static object? ReadSequence(ISegment segment, Member member, bool recordType, bool ignore, int depth, int end)
        {
            var itemType = member.ItemType!;
            object? value;
            if (member.IsPrimitive1)
            {
                PeekCount(segment, end, itemType);
                value = member.IsArray ? segment.ReadArray(itemType) : segment.ReadList(itemType);
            }
            else
            {
                // An element costs at least one bit of the element bitmap; a structure is never left out, so it also
                // costs a body byte, which keeps a blank bitmap from making thousands of them per byte received.
                int count = segment.ReadInt32();
                if (count < 0)
                    throw new InvalidOperationException(SerializeTexts.NegativeCount(count));
                // 100 elements of a class need 99 / 8 + 1 = 13 bytes, while 100 structs need 113.
                if (count > 0)
                    Need(segment, end, (count - 1) / 8 + 1 + (IsNeverNull(itemType) ? (long)count : 0));
                IList list;
                if (member.IsArray)
                {
                    // A new array already holds null or the default in every slot, so elements
                    // whose bit is clear need no further work.
                    list = Array.CreateInstance(itemType, count);
                }
                else
                {
                    list = member.Intricate ? member.NewList(count) : (IList)Activator.CreateInstance(member.Type)!;
                    // The list is filled up to count first, because ReadElements assigns by index
                    // and cannot grow it. A list of structs refuses null, hence a real default for
                    // value types.
                    var empty = itemType.IsValueType ? Activator.CreateInstance(itemType) : null;
                    for (int i = 0; i < count; i++)
                        list.Add(empty);
                }
                ReadElements(segment, list, itemType, recordType, ignore, depth, end);
                value = list;
            }
            // Both branches arrive here with a plain list, and ConvertValue gets it together with
            // a new instance of the member's own type.
            if (member.Intricate)
                value = member.ConvertValue(Activator.CreateInstance(member.Type)!, (IList)value!);
            return value;
        }

        /// <summary>
        /// A nullable value type can be null, so it costs only its bit in the bitmap and counts as
        /// false here.
        /// </summary>
        private static bool IsNeverNull(Type type) => type.IsValueType && Nullable.GetUnderlyingType(type) == null;

        /// <summary>
        /// Fills a list that already has its full length; an element whose bit is clear keeps the
        /// value it was created with.
        /// </summary>
        private static void ReadElements(ISegment segment, IList list, Type itemType, bool recordType, bool ignore, int depth, int end)
        {
            int count = list.Count;
            if (count == 0)
                return;
            int size = (count - 1) / 8 + 1;
            Need(segment, end, size);
            Span<byte> bits = size <= StackBitmap ? stackalloc byte[size] : new byte[size];
            for (int i = 0; i < size; i++)
                bits[i] = segment.ReadByte();
            for (int i = 0; i < count; i++)
            {
                if (!HasBit(bits, i))
                    continue;
                var type = recordType ? ReadIndexedType(segment) : itemType;
                list[i] = ReadBody(segment, type, recordType, ignore, depth + 1, end);
            }
        }

        private static object ReadDictionary(ISegment segment, Member member, bool recordType, bool ignore, int depth, int end)
        {
            // An entry is at least a key byte and a value byte.
            int count = ReadCount(segment, end, 2);
            var dictionary = (IDictionary)Activator.CreateInstance(member.Type)!;
            var keyType = member.ItemType!;
            var valueType = member.ItemType1!;
            // Read for every dictionary, even when the values are not sequences, so ItemTypes must
            // hold at least one entry for each dictionary member.
            var elementType = member.ItemTypes![0];
            for (int i = 0; i < count; i++)
            {
                var key = ReadPrimitive(segment, keyType, end);
                object? item;
                if (member.IsPrimitive2 && valueType.IsArray)
                {
                    PeekCount(segment, end, elementType);
                    item = segment.ReadArray(elementType);
                }
                else if (member.IsPrimitive2 && valueType.IsGenericType)
                {
                    PeekCount(segment, end, elementType);
                    item = segment.ReadList(elementType);
                }
                else if (IsPrimitiveType(valueType))
                {
                    item = ReadPrimitive(segment, valueType, end);
                }
                else
                {
                    var type = recordType ? ReadIndexedType(segment) : valueType;
                    item = ReadBody(segment, type, recordType, ignore, depth + 1, end);
                }
                // Add throws on a key that is already there, so a payload that repeats a key fails
                // the read instead of overwriting the earlier value.
                dictionary.Add(key!, item);
            }
            return dictionary;
        }
    }
}
