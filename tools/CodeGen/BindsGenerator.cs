/*
 * Builds C# source text for binary serializers out of a few static tables and returns it as a list
 * of path and text pairs. Files is the entry point: BaseBinds works from the Base table, while
 * Composite, BindingType and BindingExtension each walk the Rows table, so one row feeds a
 * serializer, a lookup entry and a pair of shortcuts whose names have to agree. The helpers append
 * lines to string lists, and a blank last line in each struct's block is relied on when the text
 * is closed. The tables are only read, so the state that changes is the local line lists and the
 * files list. In the emitted code a composite record is a presence bitmap followed by the fields
 * whose bits are set, and a field's place in its row fixes both its bit and its turn in the
 * stream.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace CodeGen
{
    /// <summary>
    /// The framework's binds, its bind table and the typed shortcuts: BaseTypeBinds.cs, NetValueBinds.cs,
    /// EngineValueBinds.cs, OperationBinds.cs, BindingType.cs and BindingExtension.cs. The enumeration binds are
    /// hand-written (SystemEnumBinds.cs) because they are generic.
    /// </summary>
    internal static class BindsGenerator
    {
        static readonly string Header = GeneratedFile.Header("BindsGenerator.cs");
        /// <summary>
        /// Joined to the file names by plain concatenation, so the trailing slash has to stay.
        /// </summary>
        const string Folder = "src/Net/serialize/binding/";

        // Name, C# type and element code of the base types. The code of the array bind is code + 20 and of the list
        // bind code + 40; 17 is unused.
        static readonly (string Name, string Type, int Code)[] Base =
        {
            ("Byte", "byte", 1),
            ("SByte", "sbyte", 2),
            ("Boolean", "bool", 3),
            ("Int16", "short", 4),
            ("UInt16", "ushort", 5),
            ("Char", "char", 6),
            ("Int32", "int", 7),
            ("UInt32", "uint", 8),
            ("Single", "float", 9),
            ("Int64", "long", 10),
            ("UInt64", "ulong", 11),
            ("Double", "double", 12),
            ("String", "string", 13),
            ("Decimal", "decimal", 14),
            ("DateTime", "DateTime", 15),
            ("TimeSpan", "TimeSpan", 16),
            ("DateTimeOffset", "DateTimeOffset", 18),
        };

        // On the library's own segment the base kinds go straight through its array with the cursor in a local; the
        // nested kinds hand the cursor to the segment and take it back.
        static readonly HashSet<string> Direct = new HashSet<string> { "float", "byte", "int", "uint", "string", "bytes" };

        /// <summary>
        /// Emitted by WriteDirect for the kinds in Direct. The call returns the cursor after the
        /// written value, which is why its result is assigned back to position. Write and
        /// WriteDirect share a single emitted Read, so for each of these kinds this call and the
        /// Write template in Kinds must produce bytes that the same Read template understands.
        /// </summary>
        const string DirectWrite = "position = SegmentCursor.Write(buffer, position, {v});";

        // Field kinds: when a field is present, how it is written and how it is read; {v} stands for the field.
        static readonly Dictionary<string, (string Present, string Write, string Read)> Kinds = new Dictionary<string, (string, string, string)>
        {
            // A field that fails its Present test costs no bytes and reads back as the default.
            // Negative zero equals 0f, so it is dropped and returns as plain zero, while NaN
            // differs from 0f and is written. In the same way an empty string is dropped and
            // returns as null, but an empty byte array is kept because only null counts as absent
            // there. The nested templates name generated structs literally, so renaming the
            // NetVector3, NetQuaternion or NetShareOperation prefix in Rows means changing them
            // here too.
            ["float"] = ("{v} != 0f", "stream.Write({v});", "stream.ReadSingle()"),
            ["byte"] = ("{v} != 0", "stream.Write({v});", "stream.ReadByte()"),
            ["int"] = ("{v} != 0", "stream.Write({v});", "stream.ReadInt32()"),
            ["uint"] = ("{v} != 0", "stream.Write({v});", "stream.ReadUInt32()"),
            ["string"] = ("!string.IsNullOrEmpty({v})", "stream.Write({v});", "stream.ReadString()"),
            ["bytes"] = ("{v} != null", "stream.Write({v}, true);", "stream.ReadByteArray()"),
            // Nested records use the type's own != (Vector3's is approximate, Quaternion's exact).
            ["vector3"] = ("{v} != Vector3.zero", "new NetVector3Bind().Write({v}, stream);", "new NetVector3Bind().Read(stream)"),
            ["quaternion"] = ("{v} != new Quaternion(0f, 0f, 0f, 0f)", "new NetQuaternionBind().Write({v}, stream);", "new NetQuaternionBind().Read(stream)"),
            ["operations"] = ("{v} != null", "new NetShareOperationArrayBind().Write({v}, stream);", "new NetShareOperationArrayBind().Read(stream)"),
        };

        /// <summary>A composite type: as written in code, its binds' name prefix, its fields with their kinds, its file.</summary>
        sealed record Row(string Bound, string Prefix, (string Name, string Kind)[] Fields, string File);

        /// <summary>
        /// Gives one kind to a run of names. The order of the names is kept and becomes the order
        /// of bits and of bytes in the record, so reordering them changes the format for both
        /// writer and reader.
        /// </summary>
        static (string, string)[] Fields(string kind, params string[] names) => names.Select(n => (n, kind)).ToArray();

        // Codes run from 100, three to a row: the element, its array, its list.
        static readonly Row[] Rows =
        {
            new Row("Vector2", "NetVector2", Fields("float", "x", "y"), "net"),
            new Row("global::Engine.Vector2", "EngineVector2", Fields("float", "x", "y"), "engine"),
            new Row("global::Engine.Vector2Int", "EngineVector2Int", Fields("int", "x", "y"), "engine"),
            new Row("Vector3", "NetVector3", Fields("float", "x", "y", "z"), "net"),
            new Row("global::Engine.Vector3", "EngineVector3", Fields("float", "x", "y", "z"), "engine"),
            new Row("global::Engine.Vector3Int", "EngineVector3Int", Fields("int", "x", "y", "z"), "engine"),
            new Row("Vector4", "NetVector4", Fields("float", "x", "y", "z", "w"), "net"),
            new Row("global::Engine.Vector4", "EngineVector4", Fields("float", "x", "y", "z", "w"), "engine"),
            new Row("Quaternion", "NetQuaternion", Fields("float", "x", "y", "z", "w"), "net"),
            new Row("global::Engine.Quaternion", "EngineQuaternion", Fields("float", "x", "y", "z", "w"), "engine"),
            // Rect's accessors read and set its stored fields m_XMin, m_YMin, m_Width, m_Height directly.
            new Row("Rect", "NetRect", Fields("float", "x", "y", "width", "height"), "net"),
            new Row("global::Engine.Rect", "EngineRect", Fields("float", "x", "y", "width", "height"), "engine"),
            new Row("global::Engine.RectInt", "EngineRectInt", Fields("int", "x", "y", "width", "height"), "engine"),
            new Row("Color", "NetColor", Fields("float", "r", "g", "b", "a"), "net"),
            new Row("Color32", "NetColor32", Fields("byte", "r", "g", "b", "a"), "net"),
            new Row("global::Engine.Color", "EngineColor", Fields("float", "r", "g", "b", "a"), "engine"),
            new Row("global::Engine.Color32", "EngineColor32", Fields("byte", "r", "g", "b", "a"), "engine"),
            new Row("Operation", "NetShareOperation",
                Fields("byte", "cmd", "cmd1", "cmd2")
                    .Concat(Fields("string", "name"))
                    .Concat(new[] { ("position", "vector3"), ("rotation", "quaternion"), ("direction", "vector3") })
                    .Concat(Fields("int", "identity", "uid", "index", "index1", "index2", "index3"))
                    .Concat(new[] { ("buffer", "bytes") })
                    .Concat(Fields("string", "name1", "name2")).ToArray(),
                "operation"),
            new Row("OperationList", "NetShareOperationList", new[] { ("frame", "uint"), ("operations", "operations") }, "operation"),
        };

        /// <summary>
        /// The File key ties a row to its output. A row whose key matches no entry here would get
        /// no structs, yet BindingType and BindingExtension would still refer to them and the
        /// generated code would not compile. An entry that no row uses makes Composite throw, since
        /// it removes the last line of an empty body.
        /// </summary>
        static readonly (string File, string Path, string[] Usings)[] CompositeFiles =
        {
            ("net", "NetValueBinds.cs", new[] { "using System.Collections.Generic;", "using Net;", "using Net.Serialize;", "using Net.System;" }),
            ("engine", "EngineValueBinds.cs", new[] { "using System.Collections.Generic;", "using Net.Serialize;", "using Net.System;" }),
            ("operation", "OperationBinds.cs", new[] { "using System.Collections.Generic;", "using Net;", "using Net.Serialize;", "using Net.Share;", "using Net.System;" }),
        };

        /// <summary>
        /// Runs each generator once and pairs its text with a path under Folder. The results depend
        /// on the static tables alone, apart from the shared header.
        /// </summary>
        public static IReadOnlyList<GeneratedFile> Files()
        {
            var files = new List<GeneratedFile> { new GeneratedFile(Folder + "BaseTypeBinds.cs", BaseBinds()) };
            // One pass per composite file. Composite filters the whole Rows table by the key, so a
            // row keeps the same type codes whichever file it lands in.
            foreach (var (file, path, usings) in CompositeFiles)
                files.Add(new GeneratedFile(Folder + path, Composite(file, usings)));
            files.Add(new GeneratedFile(Folder + "BindingType.cs", BindingType()));
            files.Add(new GeneratedFile(Folder + "BindingExtension.cs", BindingExtension()));
            return files;
        }

        /// <summary>
        /// Opens a struct and leaves it open: the caller must append the members, the closing brace
        /// and a blank line. Both the generic and the untyped interface are declared, so the
        /// appended members have to cover the typed Write and Read as well as HashCode, WriteValue
        /// and ReadValue.
        /// </summary>
        static string[] StructHead(string name, string bound, string doc) => new[]
        {
            $"    /// <summary>{doc}</summary>",
            $"    public readonly struct {name} : ISerialize<{bound}>, ISerialize",
            "    {",
        };

        /// <summary>The lines joined, the last one replaced by the closing brace of the namespace and a final newline.</summary>
        static string CloseNamespace(List<string> lines)
        {
            // Overwrites instead of appending, so the last entry must be the blank separator that
            // ends each block. If a block ended in its own brace, that brace would be lost and the
            // output left unbalanced. The empty entry added next turns into the final newline when
            // the lines are joined.
            lines[^1] = "}";
            lines.Add("");
            return string.Join("\n", lines);
        }

        /// <summary>
        /// Emits the structs in four groups: elements, arrays, lists, then the database-null
        /// markers. The names in Base are pasted into the segment's method names, so an Int32 entry
        /// needs ReadInt32, ReadInt32Array and ReadInt32List to exist on ISegment.
        /// </summary>
        static string BaseBinds()
        {
            // The extra newline on the header leaves a blank line before the first using.
            var o = new List<string> { Header + "\n", "using System;", "using System.Collections.Generic;", "using Net.Serialize;", "using Net.System;", "", "namespace Binding", "{" };
            foreach (var (name, cs, code) in Base)
            {
                // A string may be null, so its cast is nullable and the null reaches the segment's
                // Write. The other base types are value types, and unboxing a null to one of them
                // throws.
                string value = name == "String" ? "(string?)value" : $"({cs})value!";
                o.AddRange(OneLineBind($"System{name}Bind", cs, $"{cs}: the segment's own encoding, nothing added.", code,
                    "stream.Write(value)", $"stream.Read{name}()", $"stream.Write({value})"));
            }
            // Array codes sit 20 above the element codes, as with Int32 at 7 and its array at 27.
            // A new element code of 21 or more would run into this range: 21 is already the code
            // of the byte array.
            foreach (var (name, cs, code) in Base)
            {
                // The two byte-sized types call the overload with a second argument, as the bytes
                // kind does. WriteValue goes through the struct's own typed Write, so this choice
                // is made in one place for both entry points.
                string write = name is "Byte" or "SByte" ? "stream.Write(value, true)" : "stream.Write(value)";
                o.AddRange(OneLineBind($"System{name}ArrayBind", $"{cs}[]", $"{cs}[]: count, then the elements.", code + 20,
                    write, $"stream.Read{name}Array()", $"Write(({cs}[])value!, stream)"));
            }
            // List codes sit 40 above the element codes, as with Int32 at 47. The emitted cast to
            // ICollection fixes which Write overload the compiler picks for a list.
            foreach (var (name, cs, code) in Base)
            {
                o.AddRange(OneLineBind($"SystemCollectionsGenericListSystem{name}Bind", $"List<{cs}>", $"List of {cs}: count, then the elements.", code + 40,
                    $"stream.Write((ICollection<{cs}>)value)", $"stream.Read{name}List()", $"Write((List<{cs}>)value!, stream)"));
            }
            // The database-null marker: the type code alone carries the value.
            var markers = new[]
            {
                ("SystemDBNullBind", "DBNull", 19, "The database-null marker: no bytes; the type code alone stands for a null parameter."),
                ("SystemDBNullArrayBind", "DBNull[]", 39, "An array of database-null markers: no bytes, reads back as null."),
                ("SystemCollectionsGenericListSystemDBNullBind", "List<DBNull>", 59, "A list of database-null markers: no bytes, reads back as null."),
            };
            // These are spelled out apart from Base because no segment method is called for them.
            // Their codes 19, 39 and 59 keep the spacing of 20 used above, so 19 must stay free in
            // Base. Write leaves the position untouched and Read consumes nothing, which keeps the
            // stream aligned for whatever follows.
            foreach (var (name, bound, code, doc) in markers)
            {
                o.AddRange(StructHead(name, bound, doc));
                o.AddRange(new[]
                {
                    $"        public void Write({bound} value, ISegment stream)",
                    "        {",
                    "        }",
                    "",
                    $"        public {bound} Read(ISegment stream) => null!;",
                    "",
                    $"        public ushort HashCode => {code};",
                    "",
                    "        public void WriteValue(object? value, ISegment stream)",
                    "        {",
                    "        }",
                    "",
                    "        public object? ReadValue(ISegment stream) => null;",
                    "    }",
                    "",
                });
            }
            return CloseNamespace(o);
        }

        /// <summary>A base type's bind, each member one expression: the typed write and read, then the untyped pair.</summary>
        static List<string> OneLineBind(string name, string bound, string doc, int code, string write, string read, string writeValue)
        {
            // WriteValue takes its own expression instead of reusing write, because the untyped
            // argument must first be cast and the right cast differs between elements, arrays and
            // lists. The list ends with a blank entry, which CloseNamespace later replaces after
            // the last struct.
            var o = new List<string>(StructHead(name, bound, doc));
            o.AddRange(new[]
            {
                $"        public void Write({bound} value, ISegment stream) => {write};",
                "",
                $"        public {bound} Read(ISegment stream) => {read};",
                "",
                $"        public ushort HashCode => {code};",
                "",
                $"        public void WriteValue(object? value, ISegment stream) => {writeValue};",
                "",
                $"        public object? ReadValue(ISegment stream) => {read};",
                "    }",
                "",
            });
            return o;
        }

        /// <summary>
        /// A plain text replacement, so other braces in a template are left alone. The Read
        /// templates hold no placeholder and are used without passing through here.
        /// </summary>
        static string Fill(string template, string v) => template.Replace("{v}", v);

        // The bitmap's bit of the i-th field, as written in code.
        static string Bit(int i) => "0x" + (0x80 >> (i % 8)).ToString("X2");

        /// <summary>
        /// Leaves out the "+ 0" for the first bitmap byte; the second becomes "start + 1".
        /// </summary>
        static string StartPlus(int i) => i > 0 ? "start + " + i : "start";

        /// <summary>The bitmap's bytes, then each field that is present in the value: its bit set, then what writes it.</summary>
        static void PresentFields(List<string> o, (string Name, string Kind)[] fields, int bytes, Func<string, string, string[]> write)
        {
            // Declares the bitmap bytes as locals, so that bits can be collected while the fields
            // are being written. BitmapFill refers to these same names, so it has to be emitted
            // later in the same method body.
            for (int i = 0; i < bytes; i++)
                o.Add($"            byte bits{i} = 0;");
            for (int i = 0; i < fields.Length; i++)
            {
                // Field i uses byte i / 8 and counts bits down from the highest. In Operation, cmd
                // is field 0 and gets bits0 with 0x80, identity is field 7 and gets bits0 with
                // 0x01, and uid is field 8 and starts bits1 with 0x80.
                var (name, kind) = fields[i];
                string v = "value." + name;
                o.AddRange(new[] { $"            if ({Fill(Kinds[kind].Present, v)})", "            {", $"                bits{i / 8} |= {Bit(i)};" });
                o.AddRange(write(kind, v));
                o.Add("            }");
            }
        }

        /// <summary>The bitmap filled in at the record's start, once the fields are written.</summary>
        static void BitmapFill(List<string> o, int bytes)
        {
            // The emitted assignments rely on locals named buffer and start being in scope. They
            // overwrite each reserved byte, even when no bit is set, so whatever the buffer held
            // there before does not survive into the record.
            for (int i = 0; i < bytes; i++)
                o.Add($"            buffer[{StartPlus(i)}] = bits{i};");
        }

        /// <summary>
        /// Emits the struct for one element: Write, WriteDirect, the two Read overloads and the
        /// common tail. Read starts from default and assigns into it, so a bound type has to be a
        /// value type with assignable members; for a class the default would be null and the first
        /// assignment would throw.
        /// </summary>
        static List<string> ElementBind(Row row, int code, out int bytes)
        {
            var (bound, prefix, fields, _) = row;
            int n = fields.Length;
            // Rounds up to whole bytes: 2 to 8 fields take one byte, 9 would take two, and the 16
            // fields of Operation give 15 / 8 + 1 = 2. The caller needs this number for the array
            // and list structs.
            bytes = (n - 1) / 8 + 1;
            string names = string.Join(", ", fields.Select(f => f.Name));
            var o = new List<string>(StructHead($"{prefix}Bind", bound, $"Bitmap of {bytes} byte{(bytes > 1 ? "s" : "")}, then the fields that differ from their defaults: {names}."));
            // The emitted test compares the exact type, so a class derived from Segment takes the
            // interface path and keeps any behaviour of its own. That path moves the position past
            // the bitmap before the first field, since otherwise the fields would occupy the bytes
            // filled in afterwards.
            o.AddRange(new[]
            {
                $"        public void Write({bound} value, ISegment stream)", "        {",
                "            // The library's own segment is written through its array with the cursor in a local.",
                "            if (stream.GetType() == typeof(Segment))", "            {",
                "                WriteDirect(value, (Segment)stream);", "                return;", "            }",
                "            // The bitmap leads the record but is known only after the fields; its bytes are filled in last.",
                "            int start = stream.Position;",
                $"            stream.Position = start + {bytes};",
            });
            PresentFields(o, fields, bytes, (kind, v) => new[] { $"                {Fill(Kinds[kind].Write, v)}" });
            // The array is fetched after the fields are written, so the bitmap goes into the one
            // the segment holds at that point.
            o.Add("            byte[] buffer = stream.Buffer;");
            BitmapFill(o, bytes);
            o.AddRange(new[]
            {
                "        }", "",
                $"        private void WriteDirect({bound} value, Segment stream)", "        {",
                "            byte[] buffer = stream.Buffer;",
                "            int start = stream.Position;",
                $"            int position = start + {bytes};",
            });
            // The cursor lives in a local here, so a nested struct, which only knows the segment's
            // own position, needs that position set before its write and read back after it.
            // Without the first step it would write over earlier fields, and without the last the
            // next field would write over it.
            PresentFields(o, fields, bytes, (kind, v) => Direct.Contains(kind)
                ? new[] { $"                {Fill(DirectWrite, v)}" }
                : new[] { "                stream.Position = position;", $"                {Fill(Kinds[kind].Write, v)}", "                position = stream.Position;" });
            // Publishes the local cursor, leaving the segment just past the record. The bitmap
            // fill after it writes by index and does not move the position.
            o.Add("            stream.Position = position;");
            BitmapFill(o, bytes);
            o.AddRange(new[]
            {
                "        }", "",
                $"        public {bound} Read(ISegment stream)", "        {",
                $"            var value = default({bound});", "            Read(ref value, stream);", "            return value;",
                "        }", "",
                "        /// <summary>Reads into an existing value: the fields the record carries are assigned, the others kept.</summary>",
                $"        public void Read(ref {bound} value, ISegment stream)", "        {",
            });
            // All bitmap bytes are read before any field, matching the space that both writers
            // reserve at the front.
            for (int i = 0; i < bytes; i++)
                o.Add($"            byte bits{i} = stream.ReadByte();");
            // Fields are read in row order, the same order in which PresentFields writes them. A
            // clear bit consumes nothing and leaves the member as it was: the default for a plain
            // Read, or the caller's earlier value when reading by reference.
            for (int i = 0; i < n; i++)
            {
                var (name, kind) = fields[i];
                o.AddRange(new[] { $"            if ((bits{i / 8} & {Bit(i)}) != 0)", $"                value.{name} = {Kinds[kind].Read};" });
            }
            o.AddRange(new[] { "        }", "" });
            o.AddRange(RecordTail(bound, code));
            return o;
        }

        /// <summary>The end every composite bind shares: its code and the untyped write and read.</summary>
        static string[] RecordTail(string bound, int code) => new[]
        {
            $"        public ushort HashCode => {code};", "",
            $"        public void WriteValue(object? value, ISegment stream) => Write(({bound})value!, stream);", "",
            "        public object? ReadValue(ISegment stream) => Read(stream);",
            "    }", "",
        };

        /// <summary>
        /// Emits the array struct on top of the element struct. An empty array is only its count
        /// and comes back as an empty array. A null one would throw at Length, and the operations
        /// kind keeps null out through its Present test. The b argument is the element's bitmap
        /// size, the fewest bytes one element record can take, and it is handed to CheckCount
        /// before the array is allocated.
        /// </summary>
        static List<string> ArrayBind(Row row, int code, int b)
        {
            string bound = row.Bound;
            string elem = row.Prefix + "Bind";
            var o = new List<string>(StructHead($"{row.Prefix}ArrayBind", $"{bound}[]", "Count, then one element record per element."));
            // The new array already holds default elements, so each can be read in place by
            // reference, and fields missing from a record stay at their defaults.
            o.AddRange(new[]
            {
                $"        public void Write({bound}[] value, ISegment stream)", "        {",
                "            int count = value.Length;", "            stream.Write(count);", "            if (count == 0)", "                return;",
                $"            var bind = new {elem}();", "            for (int i = 0; i < count; i++)", "                bind.Write(value[i], stream);",
                "        }", "",
                $"        public {bound}[] Read(ISegment stream)", "        {",
                "            int count = stream.ReadInt32();",
                $"            BindRecord.CheckCount(stream, count, {b});",
                $"            var value = new {bound}[count];",
                $"            var bind = new {elem}();", "            for (int i = 0; i < count; i++)", "                bind.Read(ref value[i], stream);",
                "            return value;", "        }", "",
            });
            o.AddRange(RecordTail(bound + "[]", code));
            return o;
        }

        /// <summary>
        /// The list counterpart of ArrayBind, with the same layout of a count followed by records.
        /// The struct name puts the list prefix in front of the row's prefix, and BindingType must
        /// spell it the same way.
        /// </summary>
        static List<string> ListBind(Row row, int code, int b)
        {
            string bound = row.Bound;
            string elem = row.Prefix + "Bind";
            string lt = $"List<{bound}>";
            var o = new List<string>(StructHead($"SystemCollectionsGenericList{row.Prefix}Bind", lt, "Count, then one element record per element."));
            // A list element cannot be passed by reference through the indexer, so the emitted
            // loop reads into a local and adds it. The local is reset to default on each turn;
            // otherwise a field absent from one record would take its value from the element
            // before.
            o.AddRange(new[]
            {
                $"        public void Write({lt} value, ISegment stream)", "        {",
                "            int count = value.Count;", "            stream.Write(count);", "            if (count == 0)", "                return;",
                $"            var bind = new {elem}();", "            foreach (var item in value)", "                bind.Write(item, stream);",
                "        }", "",
                $"        public {lt} Read(ISegment stream)", "        {",
                "            int count = stream.ReadInt32();",
                $"            BindRecord.CheckCount(stream, count, {b});",
                $"            var value = new {lt}(count);",
                $"            var bind = new {elem}();", "            for (int i = 0; i < count; i++)", "            {",
                $"                var item = default({bound});", "                bind.Read(ref item, stream);", "                value.Add(item);",
                "            }", "            return value;", "        }", "",
            });
            o.AddRange(RecordTail(lt, code));
            return o;
        }

        static string Composite(string file, string[] usings)
        {
            var body = new List<string>();
            // The loop runs over the whole table, not a filtered copy, because the index sets the
            // code.
            for (int row = 0; row < Rows.Length; row++)
            {
                if (Rows[row].File != file)
                    continue;
                // Vector3 is row 3, so it gets 109, its array 110 and its list 111. Inserting or
                // moving a row shifts the codes of the rows after it, which changes what is on the
                // wire; adding at the end leaves existing codes alone.
                int code = 100 + 3 * row;
                // Has to come first, because it yields the bitmap size that the next two calls
                // take.
                body.AddRange(ElementBind(Rows[row], code, out int b));
                body.AddRange(ArrayBind(Rows[row], code + 1, b));
                body.AddRange(ListBind(Rows[row], code + 2, b));
            }
            // Drops the blank line after the last struct so that the namespace brace follows
            // directly.
            body.RemoveAt(body.Count - 1);
            var o = new List<string> { Header };
            o.AddRange(usings);
            o.AddRange(new[] { "", "namespace Binding", "{" });
            o.AddRange(body);
            o.AddRange(new[] { "}", "" });
            return string.Join("\n", o);
        }

        /// <summary>
        /// Emits the lookup from a data type to the struct that serializes it. The codes are not
        /// part of the table, since each struct carries its own in HashCode. The range in the
        /// emitted summary is fixed text: it fits the present 19 rows, the last of which takes 154
        /// to 156, and needs changing when rows are added.
        /// </summary>
        static string BindingType()
        {
            var o = new List<string>
            {
                Header, "using System;", "using System.Collections.Generic;", "using Net;", "using Net.Serialize;",
                "using Net.Share;", "", "namespace Binding", "{",
                "    /// <summary>The framework's table of binds: each composite type, its array and its list, codes 100 to 156.</summary>",
                "    public class BindingType : IBindingType", "    {",
                "        public int SortingOrder { get; private set; }", "",
                "        public Dictionary<Type, Type> BindTypes { get; private set; }", "",
                "        public BindingType()", "        {", "            SortingOrder = 0;",
                "            BindTypes = new Dictionary<Type, Type>", "            {",
            };
            // The struct names are rebuilt here from the prefix, so they must follow the same
            // patterns as ElementBind, ArrayBind and ListBind. A mismatch shows up only when the
            // generated code is compiled.
            foreach (var row in Rows)
            {
                o.Add($"                {{ typeof({row.Bound}), typeof({row.Prefix}Bind) }},");
                o.Add($"                {{ typeof({row.Bound}[]), typeof({row.Prefix}ArrayBind) }},");
                o.Add($"                {{ typeof(List<{row.Bound}>), typeof(SystemCollectionsGenericList{row.Prefix}Bind) }},");
            }
            o.AddRange(new[] { "            };", "        }", "    }", "}", "" });
            return string.Join("\n", o);
        }

        /// <summary>
        /// Emits two extension methods per row, in a class outside any namespace, which is why the
        /// text imports Binding to reach the structs. Arrays and lists get no shortcut.
        /// </summary>
        static string BindingExtension()
        {
            var o = new List<string>
            {
                Header, "using Binding;", "using Net;", "using Net.Share;", "using Net.System;", "",
                "/// <summary>Typed shortcuts for the game's code: a value to a record in a pooled segment and back, no type code.</summary>",
                "public static class BindingExtension", "{",
            };
            foreach (var row in Rows)
            {
                // The segment taken from the pool passes to the caller, and DeserializeObject
                // gives it back unless isPush is false, in which case the caller still holds it.
                // The receiver is passed by value, so the result is the returned copy: it has the
                // fields the record carries and keeps the receiver's values for the rest.
                o.AddRange(new[]
                {
                    $"    public static ISegment SerializeObject(this {row.Bound} value)", "    {",
                    "        var segment = BufferPool.Take();", $"        new {row.Prefix}Bind().Write(value, segment);", "        return segment;", "    }", "",
                    $"    public static {row.Bound} DeserializeObject(this {row.Bound} value, ISegment segment, bool isPush = true)", "    {",
                    $"        new {row.Prefix}Bind().Read(ref value, segment);", "        if (isPush)", "            BufferPool.Push(segment);",
                    "        return value;", "    }", "",
                });
            }
            // With no namespace in this text, the brace put in by the helper closes the static
            // class.
            return CloseNamespace(o);
        }
    }
}
