#!/usr/bin/env python3
"""Generates Segment.Sequences.cs and ArraySegment.Sequences.cs: the composite operations of
both segment kinds, which forward to SegmentOps with the segment itself as TSeg.
Run from this folder: python3 SegmentMembers.py"""

# (element name, C# type, codec) for the typed sequence operations.
ELEMENTS = [
    ("Int16", "short", "Int16Codec"), ("UInt16", "ushort", "UInt16Codec"), ("Char", "char", "CharCodec"),
    ("Int32", "int", "Int32Codec"), ("UInt32", "uint", "UInt32Codec"), ("Single", "float", "SingleCodec"),
    ("Int64", "long", "Int64Codec"), ("UInt64", "ulong", "UInt64Codec"), ("Double", "double", "DoubleCodec"),
    ("DateTime", "DateTime", "DateTimeCodec"), ("TimeSpan", "TimeSpan", "TimeSpanCodec"),
    ("DateTimeOffset", "DateTimeOffset", "DateTimeOffsetCodec"), ("Decimal", "decimal", "DecimalCodec"),
    ("String", "string", "StringCodec"),
]
# Collection element types; byte, sbyte and bool have codecs too.
COLLECTION = [("Byte", "byte", "ByteCodec"), ("SByte", "sbyte", "SByteCodec"), ("Boolean", "bool", "BooleanCodec")] + ELEMENTS


def members(seg):
    # A class passes a local copy of its reference; a struct passes itself by reference.
    pre = "var self = this; " if seg == "Segment" else ""
    r = "ref self" if seg == "Segment" else "ref this"
    m = []
    add = m.append
    add(f"public void WriteValue<T>(T value) {{ {pre}SegmentOps.WriteValue<{seg}, T>({r}, value); }}")
    add(f"public T ReadValue<T>() {{ {pre}return SegmentOps.ReadValue<{seg}, T>({r}); }}")
    add(f"public object? ReadValue(Type type) {{ {pre}return SegmentOps.ReadValue({r}, Type.GetTypeCode(type)); }}")
    add(f"public object? ReadValue(TypeCode type) {{ {pre}return SegmentOps.ReadValue({r}, type); }}")
    add(f"public void WriteList(object value) {{ {pre}SegmentOps.WriteList({r}, value); }}")
    add(f"public void WriteArray<T>(T[] array) {{ {pre}SegmentOps.WriteArray({r}, (object)array); }}")
    add(f"public void WriteArray(object value) {{ {pre}SegmentOps.WriteArray({r}, value); }}")
    add(f"public List<T> ReadList<T>() => new List<T>(ReadArray<T>());")
    add(f"public object ReadList(Type type) {{ {pre}return SegmentOps.ReadList({r}, type); }}")
    add(f"public T[] ReadArray<T>() {{ {pre}return (T[])SegmentOps.ReadArray({r}, Type.GetTypeCode(typeof(T))); }}")
    add(f"public object ReadArray(Type type) {{ {pre}return SegmentOps.ReadArray({r}, Type.GetTypeCode(type)); }}")
    add(f"public object ReadArray(TypeCode type) {{ {pre}return SegmentOps.ReadArray({r}, type); }}")
    add("")
    add(f"public void Write(byte[] value, bool recordLength = true) {{ ArgumentNullException.ThrowIfNull(value); {pre}SegmentOps.WriteBytes({r}, value, recordLength); }}")
    add(f"public void Write(byte[] value, int index, int count) {{ ArgumentNullException.ThrowIfNull(value); {pre}SegmentOps.WriteBytes({r}, new ReadOnlySpan<byte>(value, index, count), false); }}")
    add(f"public void Write(sbyte[] value, bool recordLength = true) {{ ArgumentNullException.ThrowIfNull(value); {pre}SegmentOps.WriteBytes({r}, MemoryMarshal.AsBytes(value.AsSpan()), recordLength); }}")
    add(f"public void Write(bool[] value) {{ {pre}SegmentOps.WriteBooleans({r}, value); }}")
    for _, t, c in ELEMENTS:
        add(f"public void Write({t}[] value) {{ {pre}SegmentOps.WriteArray<{seg}, {t}, {c}>({r}, value); }}")
    add("")
    add(f"public void WriteGeneric(IEnumerable value) {{ {pre}SegmentOps.WriteGeneric({r}, value); }}")
    for _, t, c in COLLECTION:
        add(f"public void Write(ICollection<{t}> value) {{ {pre}SegmentOps.WriteCollection<{seg}, {t}, {c}>({r}, value); }}")
    add(f"public void Write(ICollection<Enum> value) {{ {pre}SegmentOps.WriteCollection<{seg}, Enum, EnumCodec>({r}, value); }}")
    add("")
    add(f"public T ReadEnum<T>() {{ {pre}return SegmentOps.ReadEnum<{seg}, T>({r}); }}")
    add(f"public object ReadEnum(Type type) => Enum.ToObject(type, (int)ReadUInt32());")
    add("")
    add(f"public byte[] ReadByteArray() {{ {pre}return SegmentOps.ReadBytes({r}); }}")
    add(f"public sbyte[] ReadSByteArray() {{ {pre}return SegmentOps.ReadSBytes({r}); }}")
    add(f"public bool[] ReadBooleanArray() {{ {pre}return SegmentOps.ReadBooleans({r}); }}")
    for n, t, c in ELEMENTS:
        add(f"public {t}[] Read{n}Array() {{ {pre}return SegmentOps.ReadArray<{seg}, {t}, {c}>({r}); }}")
        if n == "Single":
            add(f"public float[] ReadFloatArray() => ReadSingleArray();")
    add("")
    add(f"public object ReadGeneric(Type type) {{ {pre}return SegmentOps.ReadGeneric({r}, type); }}")
    for n, t, c in COLLECTION:
        add(f"public List<{t}> Read{n}List() {{ {pre}return SegmentOps.ReadListOf<{seg}, {t}, {c}>({r}); }}")
        if n == "Single":
            add(f"public List<float> ReadFloatList() => ReadSingleList();")
        add(f"public T Read{n}Generic<T>() where T : ICollection<{t}>, new() {{ {pre}return SegmentOps.ReadCollection<{seg}, {t}, {c}, T>({r}); }}")
    return m


def emit(seg, kind):
    body = "\n".join(("        " + line) if line else "" for line in members(seg))
    return f"""// Generated by SegmentMembers.py beside this file; edit the generator, not this output.
using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace Net.System
{{
    public partial {kind} {seg}
    {{
{body}
    }}
}}
"""


for seg, kind in (("Segment", "class"), ("ArraySegment", "struct")):
    with open(f"{seg}.Sequences.cs", "w", newline="\n") as f:
        f.write(emit(seg, kind))
