/*
 * Produces the two partial sources that give Segment and ArraySegment the same set of sequence
 * methods. Files calls Emit once per kind; Emit wraps the lines from Members in usings, namespace
 * and type. Members writes thin forwarders, filling in the segment type, the way to pass it by
 * reference and, for typed operations, a codec struct named in Elements or Collection. Those names
 * must match structs that ElementCodecsGenerator emits, and the calls must fit SegmentOps, or the
 * generated sources will not compile.
 */
using System.Collections.Generic;
using System.Linq;

namespace CodeGen
{
    /// <summary>
    /// Segment.Sequences.cs and ArraySegment.Sequences.cs: the composite operations of both segment kinds, which
    /// forward to SegmentOps with the segment itself as TSeg.
    /// </summary>
    internal static class SegmentMembersGenerator
    {
        /// <summary>
        /// Static fields are set in textual order, and Collection is built from Elements, so it
        /// must stay below it; above it, Concat would get null and the type would fail to
        /// initialize.
        /// </summary>
        static readonly string Header = GeneratedFile.Header("SegmentMembersGenerator.cs");

        // Element name, C# type and codec of the typed sequence operations.
        static readonly (string Name, string Type, string Codec)[] Elements =
        {
            ("Int16", "short", "Int16Codec"), ("UInt16", "ushort", "UInt16Codec"), ("Char", "char", "CharCodec"),
            ("Int32", "int", "Int32Codec"), ("UInt32", "uint", "UInt32Codec"), ("Single", "float", "SingleCodec"),
            ("Int64", "long", "Int64Codec"), ("UInt64", "ulong", "UInt64Codec"), ("Double", "double", "DoubleCodec"),
            ("DateTime", "DateTime", "DateTimeCodec"), ("TimeSpan", "TimeSpan", "TimeSpanCodec"),
            ("DateTimeOffset", "DateTimeOffset", "DateTimeOffsetCodec"), ("Decimal", "decimal", "DecimalCodec"),
            ("String", "string", "StringCodec"),
        };

        // Collection element types; byte, sbyte and bool have codecs too.
        static readonly (string Name, string Type, string Codec)[] Collection =
            new[] { ("Byte", "byte", "ByteCodec"), ("SByte", "sbyte", "SByteCodec"), ("Boolean", "bool", "BooleanCodec") }.Concat(Elements).ToArray();

        public static IReadOnlyList<GeneratedFile> Files() => new[]
        {
            new GeneratedFile("src/Net/buffers/Segment.Sequences.cs", Emit("Segment", "class")),
            new GeneratedFile("src/Net/buffers/ArraySegment.Sequences.cs", Emit("ArraySegment", "struct")),
        };

        static List<string> Members(string seg)
        {
            // A class passes a local copy of its reference; a struct passes itself by reference.
            string pre = seg == "Segment" ? "var self = this; " : "";
            // C# forbids ref this in a class, hence the local; it still refers to the same object,
            // so changes to that object are kept. For a struct a copy would swallow the changes
            // SegmentOps makes, so ref this passes the caller's own value.
            string r = seg == "Segment" ? "ref self" : "ref this";
            // ThrowIfNull comes before the span is made because a null array converts to an empty
            // span without complaint. The overload with index and count passes false where the
            // other byte overload passes recordLength, and its span constructor checks the range.
            var m = new List<string>
            {
                $"public void WriteValue<T>(T value) {{ {pre}SegmentOps.WriteValue<{seg}, T>({r}, value); }}",
                $"public T ReadValue<T>() {{ {pre}return SegmentOps.ReadValue<{seg}, T>({r}); }}",
                $"public object? ReadValue(Type type) {{ {pre}return SegmentOps.ReadValue({r}, Type.GetTypeCode(type)); }}",
                $"public object? ReadValue(TypeCode type) {{ {pre}return SegmentOps.ReadValue({r}, type); }}",
                $"public void WriteList(object value) {{ {pre}SegmentOps.WriteList({r}, value); }}",
                $"public void WriteArray<T>(T[] array) {{ {pre}SegmentOps.WriteArray({r}, (object)array); }}",
                $"public void WriteArray(object value) {{ {pre}SegmentOps.WriteArray({r}, value); }}",
                "public List<T> ReadList<T>() => new List<T>(ReadArray<T>());",
                $"public object ReadList(Type type) {{ {pre}return SegmentOps.ReadList({r}, type); }}",
                $"public T[] ReadArray<T>() {{ {pre}return (T[])SegmentOps.ReadArray({r}, Type.GetTypeCode(typeof(T))); }}",
                $"public object ReadArray(Type type) {{ {pre}return SegmentOps.ReadArray({r}, Type.GetTypeCode(type)); }}",
                $"public object ReadArray(TypeCode type) {{ {pre}return SegmentOps.ReadArray({r}, type); }}",
                "",
                $"public void Write(byte[] value, bool recordLength = true) {{ ArgumentNullException.ThrowIfNull(value); {pre}SegmentOps.WriteBytes({r}, value, recordLength); }}",
                $"public void Write(byte[] value, int index, int count) {{ ArgumentNullException.ThrowIfNull(value); {pre}SegmentOps.WriteBytes({r}, new ReadOnlySpan<byte>(value, index, count), false); }}",
                $"public void Write(sbyte[] value, bool recordLength = true) {{ ArgumentNullException.ThrowIfNull(value); {pre}SegmentOps.WriteBytes({r}, MemoryMarshal.AsBytes(value.AsSpan()), recordLength); }}",
                $"public void Write(bool[] value) {{ {pre}SegmentOps.WriteBooleans({r}, value); }}",
            };
            // For int in ArraySegment this gives Write(int[] value), calling
            // SegmentOps.WriteArray<ArraySegment, int, Int32Codec>(ref this, value). The codec is
            // a type argument, so the choice is settled at compile time.
            foreach (var (_, t, c) in Elements)
                m.Add($"public void Write({t}[] value) {{ {pre}SegmentOps.WriteArray<{seg}, {t}, {c}>({r}, value); }}");
            m.Add("");
            m.Add($"public void WriteGeneric(IEnumerable value) {{ {pre}SegmentOps.WriteGeneric({r}, value); }}");
            // An int[] is an ICollection<int> as well, but the array overload above matches it
            // exactly and wins, so these serve lists and other collections.
            foreach (var (_, t, c) in Collection)
                m.Add($"public void Write(ICollection<{t}> value) {{ {pre}SegmentOps.WriteCollection<{seg}, {t}, {c}>({r}, value); }}");
            // Enum stands apart from Collection because that table also drives the readers below,
            // and EnumCodec's Read throws.
            m.Add($"public void Write(ICollection<Enum> value) {{ {pre}SegmentOps.WriteCollection<{seg}, Enum, EnumCodec>({r}, value); }}");
            m.Add("");
            m.Add($"public T ReadEnum<T>() {{ {pre}return SegmentOps.ReadEnum<{seg}, T>({r}); }}");
            // Uses the segment's own ReadUInt32, so it needs neither pre nor a ref; the cast
            // reinterprets the bits, 0xFFFFFFFF becoming -1 when unchecked.
            m.Add("public object ReadEnum(Type type) => Enum.ToObject(type, (int)ReadUInt32());");
            m.Add("");
            m.Add($"public byte[] ReadByteArray() {{ {pre}return SegmentOps.ReadBytes({r}); }}");
            m.Add($"public sbyte[] ReadSByteArray() {{ {pre}return SegmentOps.ReadSBytes({r}); }}");
            m.Add($"public bool[] ReadBooleanArray() {{ {pre}return SegmentOps.ReadBooleans({r}); }}");
            foreach (var (n, t, c) in Elements)
            {
                m.Add($"public {t}[] Read{n}Array() {{ {pre}return SegmentOps.ReadArray<{seg}, {t}, {c}>({r}); }}");
                if (n == "Single")
                    m.Add("public float[] ReadFloatArray() => ReadSingleArray();");
            }
            m.Add("");
            m.Add($"public object ReadGeneric(Type type) {{ {pre}return SegmentOps.ReadGeneric({r}, type); }}");
            foreach (var (n, t, c) in Collection)
            {
                m.Add($"public List<{t}> Read{n}List() {{ {pre}return SegmentOps.ReadListOf<{seg}, {t}, {c}>({r}); }}");
                if (n == "Single")
                    m.Add("public List<float> ReadFloatList() => ReadSingleList();");
                // The new() constraint lets the caller pick the collection type, as in
                // ReadInt32Generic<HashSet<int>>(), while the List form above fixes it.
                m.Add($"public T Read{n}Generic<T>() where T : ICollection<{t}>, new() {{ {pre}return SegmentOps.ReadCollection<{seg}, {t}, {c}, T>({r}); }}");
            }
            return m;
        }

        /// <summary>
        /// The kind must agree with any other partial declaration of the type, since C# refuses a
        /// class part beside a struct part.
        /// </summary>
        static string Emit(string seg, string kind)
        {
            // Blank separators stay empty instead of being indented, so they carry no trailing
            // spaces.
            string body = string.Join("\n", Members(seg).Select(line => line.Length > 0 ? "        " + line : ""));
            return string.Join("\n", new[]
            {
                Header,
                "using System;",
                "using System.Collections;",
                "using System.Collections.Generic;",
                "using System.Runtime.InteropServices;",
                "",
                "namespace Net.System",
                "{",
                $"    public partial {kind} {seg}",
                "    {",
                body,
                "    }",
                "}",
                "",
            });
        }
    }
}
