/*
 * Turns the Rows table into the text of one C# source: the IElementCodec interface, followed by a
 * codec struct per row. Generators lists Files under the command codecs, Program calls it, and the
 * text is built anew on that call. The expressions in a row are plain strings, so a mistake in one
 * shows up when the generated source is compiled, not when this tool is. SegmentMembersGenerator
 * names the same structs as type arguments, so a row renamed here must be renamed there too.
 */
using System.Collections.Generic;
using System.Text;

namespace CodeGen
{
    /// <summary>ElementCodecs.cs: one small codec per element type of the sequence encodings.</summary>
    internal static class ElementCodecsGenerator
    {
        static readonly string Header = GeneratedFile.Header("ElementCodecsGenerator.cs");

        // Name, type, write expression, read expression, fewest bytes per element.
        static readonly (string Name, string Type, string Write, string Read, int MinBytes)[] Rows =
        {
            ("Byte", "byte", "s.Write(v)", "s.ReadByte()", 1),
            ("SByte", "sbyte", "s.Write(v)", "s.ReadSByte()", 1),
            ("Boolean", "bool", "s.Write(v)", "s.ReadBoolean()", 1),
            ("Int16", "short", "s.Write((ushort)v)", "(short)s.ReadUInt16()", 1),
            ("UInt16", "ushort", "s.Write(v)", "s.ReadUInt16()", 1),
            ("Char", "char", "s.Write((ushort)v)", "(char)s.ReadUInt16()", 1),
            ("Int32", "int", "s.Write((uint)v)", "(int)s.ReadUInt32()", 1),
            ("UInt32", "uint", "s.Write(v)", "s.ReadUInt32()", 1),
            ("Single", "float", "s.Write(BitConverter.SingleToUInt32Bits(v))", "BitConverter.UInt32BitsToSingle(s.ReadUInt32())", 1),
            ("Int64", "long", "s.Write((ulong)v)", "(long)s.ReadUInt64()", 1),
            ("UInt64", "ulong", "s.Write(v)", "s.ReadUInt64()", 1),
            ("Double", "double", "s.Write(BitConverter.DoubleToUInt64Bits(v))", "BitConverter.UInt64BitsToDouble(s.ReadUInt64())", 1),
            ("Decimal", "decimal", "s.Write(v)", "s.ReadDecimal()", 16),
            ("String", "string", "s.Write(v)", "s.ReadString()", 1),
            ("DateTime", "DateTime", "s.Write((ulong)v.Ticks)", "Wire.DateFromTicks(s.ReadUInt64())", 1),
            ("TimeSpan", "TimeSpan", "s.Write((ulong)v.Ticks)", "new TimeSpan((long)s.ReadUInt64())", 1),
            ("DateTimeOffset", "DateTimeOffset", "s.Write((ulong)v.Ticks)", "Wire.DateOffsetFromTicks(s.ReadUInt64())", 1),
            // Enum elements are only written: a reader needs the concrete enumeration type.
            ("Enum", "Enum", "s.Write(Wire.EnumImage(v))", "throw new NotSupportedException(\"Enum elements are read through ReadEnum.\")", 1),
        };

        /// <summary>
        /// The path is relative to the repository root; Program joins it to the root before
        /// writing.
        /// </summary>
        public static IReadOnlyList<GeneratedFile> Files() =>
            new[] { new GeneratedFile("src/Net/buffers/ElementCodecs.cs", Generate()) };

        static string Generate()
        {
            var text = new StringBuilder();
            // Line ends are written as \n escapes rather than with AppendLine, whose line end
            // follows the platform; Program compares bytes, so a platform line end would make an
            // unchanged source look different.
            text.Append(Header).Append('\n')
                .Append("using System;\n")
                .Append("using System.Runtime.CompilerServices;\n")
                .Append('\n')
                .Append("namespace Net.System\n")
                .Append("{\n")
                .Append("    /// <summary>How one element of a sequence is written and read through a segment.</summary>\n")
                .Append("    internal interface IElementCodec<T>\n")
                .Append("    {\n")
                .Append("        /// <summary>The fewest bytes one element takes on the wire; bounds counts read from the wire.</summary>\n")
                .Append("        static abstract int MinBytes { get; }\n")
                .Append("        static abstract void Write<TSeg>(ref TSeg s, T v) where TSeg : ISegment;\n")
                .Append("        static abstract T Read<TSeg>(ref TSeg s) where TSeg : ISegment;\n")
                .Append("    }\n");
            // The row Int16 gives a struct Int16Codec for short with MinBytes => 1. Its Write
            // casts to ushort and its Read casts back: in an unchecked context -1 goes out as
            // 65535 and returns as -1.
            foreach (var (name, type, write, read, minBytes) in Rows)
            {
                // The write and read strings land after =>, so they must be single expressions
                // over s and v; the Enum row's throw fits because C# accepts a throw expression as
                // a body. The leading line break separates this struct from what precedes it.
                text.Append('\n')
                    .Append($"    internal struct {name}Codec : IElementCodec<{type}>\n")
                    .Append("    {\n")
                    .Append($"        public static int MinBytes => {minBytes};\n")
                    .Append('\n')
                    .Append("        [MethodImpl(MethodImplOptions.AggressiveInlining)]\n")
                    .Append($"        public static void Write<TSeg>(ref TSeg s, {type} v) where TSeg : ISegment => {write};\n")
                    .Append('\n')
                    .Append("        [MethodImpl(MethodImplOptions.AggressiveInlining)]\n")
                    .Append($"        public static {type} Read<TSeg>(ref TSeg s) where TSeg : ISegment => {read};\n")
                    .Append("    }\n");
            }
            text.Append("}\n");
            return text.ToString();
        }
    }
}
