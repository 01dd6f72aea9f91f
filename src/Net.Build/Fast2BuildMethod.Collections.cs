using System;
using Net.Serialize;
using System.Collections.Generic;
using System.IO;
using System.Text;

/// <summary>Array, list and dictionary binds, the table of binds and the typed shortcuts.</summary>
public static partial class Fast2BuildMethod
{
    public static StringBuilder BuildArray(Type type, ref ushort orderId)
    {
        CheckBindable(type);
        ushort code = NextCode(ref orderId, type.MakeArrayType());
        var element = CodeName(type);
        var bind = ArrayBindName(type);
        var elementBind = BindOf(type);
        var text = new StringBuilder();
        text.Append("namespace Binding\n{\n");
        text.Append("    /// <summary>Count, then one element record per element.</summary>\n");
        text.Append("    public readonly struct ").Append(bind).Append(" : global::Net.Serialize.ISerialize<").Append(element).Append("[]>, global::Net.Serialize.ISerialize\n    {\n");
        text.Append("        public void Write(").Append(element).Append("[] value, ").Append(Segment).Append(" stream)\n        {\n");
        text.Append("            int count = value.Length;\n");
        text.Append("            stream.Write(count);\n");
        text.Append("            if (count == 0)\n                return;\n");
        text.Append("            var bind = new ").Append(elementBind).Append("();\n");
        text.Append("            for (int i = 0; i < count; i++)\n                bind.Write(value[i], stream);\n");
        text.Append("        }\n\n");
        text.Append("        public ").Append(element).Append("[] Read(").Append(Segment).Append(" stream)\n        {\n");
        text.Append("            int count = stream.ReadInt32();\n");
        text.Append("            global::Binding.BindRecord.CheckCount(stream, count, 1);\n");
        text.Append("            var value = new ").Append(ArrayOf(element, "count")).Append(";\n");
        text.Append("            var bind = new ").Append(elementBind).Append("();\n");
        text.Append("            for (int i = 0; i < count; i++)\n                value[i] = bind.Read(stream);\n");
        text.Append("            return value;\n        }\n\n");
        AppendUntypedFace(text, code, element + "[]");
        text.Append("    }\n}\n");
        return text;
    }

    // "new T[count]" for an element that is itself an array has to put the count into the first bracket pair.
    private static string ArrayOf(string element, string count)
    {
        int bracket = element.IndexOf("[]", StringComparison.Ordinal);
        return bracket < 0 ? element + "[" + count + "]" : element.Substring(0, bracket) + "[" + count + "]" + element.Substring(bracket);
    }

    private static void AppendUntypedFace(StringBuilder text, ushort code, string boundType, string indent = "        ")
    {
        text.Append(indent).Append("public ushort HashCode => ").Append(code).Append(";\n\n");
        text.Append(indent).Append("public void WriteValue(object value, ").Append(Segment).Append(" stream) => Write((").Append(boundType).Append(")value, stream);\n\n");
        text.Append(indent).Append("public object ReadValue(").Append(Segment).Append(" stream) => Read(stream);\n");
    }

    /// <summary>The list bind of a collection type, without the file header (it is appended to an element bind's file).</summary>
    public static StringBuilder BuildGeneric(Type type, ref ushort orderId)
    {
        ushort code = NextCode(ref orderId, type);
        return new StringBuilder(BuildGenericSource(type, code));
    }

    public static StringBuilder BuildGenericAll(Type type, ref ushort orderId)
    {
        ushort code = NextCode(ref orderId, type);
        return new StringBuilder(FileHeader).Append(BuildGenericSource(type, code));
    }

    internal static string BuildGenericSource(Type type, ushort code)
    {
        var element = CollectionElement(type);
        var collection = CodeName(type);
        var elementBind = BindOf(element);
        bool withCapacity = type.GetConstructor(new[] { typeof(int) }) != null;
        if (!withCapacity && type.GetConstructor(Type.EmptyTypes) == null)
            throw new NotSupportedException(SerializeTexts.CollectionNeedsConstructor(type));
        var text = new StringBuilder();
        text.Append("namespace Binding\n{\n");
        text.Append("    /// <summary>Count, then one element record per element in enumeration order.</summary>\n");
        text.Append("    public readonly struct ").Append(ListBindName(type)).Append(" : global::Net.Serialize.ISerialize<").Append(collection).Append(">, global::Net.Serialize.ISerialize\n    {\n");
        text.Append("        public void Write(").Append(collection).Append(" value, ").Append(Segment).Append(" stream)\n        {\n");
        text.Append("            int count = value.Count;\n");
        text.Append("            stream.Write(count);\n");
        text.Append("            if (count == 0)\n                return;\n");
        text.Append("            var bind = new ").Append(elementBind).Append("();\n");
        text.Append("            foreach (var item in value)\n                bind.Write(item, stream);\n");
        text.Append("        }\n\n");
        text.Append("        public ").Append(collection).Append(" Read(").Append(Segment).Append(" stream)\n        {\n");
        text.Append("            int count = stream.ReadInt32();\n");
        text.Append("            global::Binding.BindRecord.CheckCount(stream, count, 1);\n");
        text.Append("            var value = new ").Append(collection).Append(withCapacity ? "(count)" : "()").Append(";\n");
        text.Append("            var bind = new ").Append(elementBind).Append("();\n");
        text.Append("            for (int i = 0; i < count; i++)\n                value.Add(bind.Read(stream));\n");
        text.Append("            return value;\n        }\n\n");
        AppendUntypedFace(text, code, collection);
        text.Append("    }\n}\n");
        return text.ToString();
    }

    public static string BuildDictionary(Type type, ref ushort orderId, out string fileTypeName)
    {
        ushort code = NextCode(ref orderId, type);
        return BuildDictionarySource(type, code, out fileTypeName);
    }

    internal static string BuildDictionarySource(Type type, ushort code, out string fileTypeName)
    {
        var arguments = DictionaryArguments(type);
        var key = arguments[0];
        var dictionary = CodeName(type);
        var valueBind = BindOf(arguments[1]);
        if (type.GetConstructor(Type.EmptyTypes) == null)
            throw new NotSupportedException(SerializeTexts.DictionaryNeedsConstructor(type));
        fileTypeName = GetDictionaryBindTypeName(type);
        var writeKey = key.IsEnum ? "stream.Write((global::System.Enum)item.Key)" : "stream.Write(item.Key)";
        var text = new StringBuilder(FileHeader);
        text.Append("/// <summary>Count, then each key by the segment's writer and each value by its bind, in enumeration order.</summary>\n");
        text.Append("public readonly struct ").Append(fileTypeName).Append(" : global::Net.Serialize.ISerialize<").Append(dictionary).Append(">, global::Net.Serialize.ISerialize\n{\n");
        text.Append("    public void Write(").Append(dictionary).Append(" value, ").Append(Segment).Append(" stream)\n    {\n");
        text.Append("        int count = value.Count;\n");
        text.Append("        stream.Write(count);\n");
        text.Append("        if (count == 0)\n            return;\n");
        text.Append("        var bind = new ").Append(valueBind).Append("();\n");
        text.Append("        foreach (var item in value)\n        {\n");
        text.Append("            ").Append(writeKey).Append(";\n");
        text.Append("            bind.Write(item.Value, stream);\n        }\n    }\n\n");
        text.Append("    public ").Append(dictionary).Append(" Read(").Append(Segment).Append(" stream)\n    {\n");
        text.Append("        int count = stream.ReadInt32();\n");
        // A key and a value take a byte each at the least.
        text.Append("        global::Binding.BindRecord.CheckCount(stream, count, 2);\n");
        text.Append("        var value = new ").Append(dictionary).Append("();\n");
        text.Append("        var bind = new ").Append(valueBind).Append("();\n");
        text.Append("        for (int i = 0; i < count; i++)\n        {\n");
        text.Append("            var key = stream.").Append(BaseReader(key)).Append("();\n");
        text.Append("            value.Add(key, bind.Read(stream));\n        }\n");
        text.Append("        return value;\n    }\n\n");
        AppendUntypedFace(text, code, dictionary, "    ");
        text.Append("}\n");
        return text.ToString();
    }

    public static string BuildBindingType(HashSet<Type> types, int sortingOrder = 1)
    {
        var text = new StringBuilder(FileHeader);
        text.Append("namespace Binding\n{\n");
        text.Append("    /// <summary>The game's table of binds: each type, its array and its list; each dictionary member type.</summary>\n");
        text.Append("    public class BindingType : global::Net.Serialize.IBindingType\n    {\n");
        text.Append("        public int SortingOrder { get; private set; }\n\n");
        text.Append("        public global::System.Collections.Generic.Dictionary<global::System.Type, global::System.Type> BindTypes { get; private set; }\n\n");
        text.Append("        public BindingType()\n        {\n");
        text.Append("            SortingOrder = ").Append(sortingOrder).Append(";\n");
        text.Append("            BindTypes = new global::System.Collections.Generic.Dictionary<global::System.Type, global::System.Type>\n            {\n");
        foreach (var type in types)
        {
            if (type.IsGenericType && type.GetGenericArguments().Length == 2)
            {
                Entry(text, CodeName(type), "global::" + GetDictionaryBindTypeName(type));
                continue;
            }
            var name = CodeName(type);
            Entry(text, name, "global::Binding." + ElementBindName(type));
            Entry(text, name + "[]", "global::Binding." + ArrayBindName(type));
            Entry(text, "global::System.Collections.Generic.List<" + name + ">", "global::Binding." + ListBindName(typeof(List<>).MakeGenericType(type)));
        }
        text.Append("            };\n        }\n    }\n}\n");
        return text.ToString();
    }

    private static void Entry(StringBuilder text, string type, string bind) =>
        text.Append("                { typeof(").Append(type).Append("), typeof(").Append(bind).Append(") },\n");

    public static void BuildBindingType(HashSet<Type> types, string savePath, int sortingOrder) =>
        File.WriteAllText(Path.Combine(savePath, "BindingType.cs"), BuildBindingType(types, sortingOrder));

    public static string BuildBindingExtension(HashSet<Type> types)
    {
        var text = new StringBuilder(FileHeader);
        text.Append("/// <summary>Typed shortcuts for the game's code: a value to a record in a pooled segment and back, no type code.</summary>\n");
        text.Append("public static class BindingExtension\n{\n");
        bool first = true;
        foreach (var type in types)
        {
            if (type.IsGenericType)
                continue;
            var name = CodeName(type);
            var bind = "global::Binding." + ElementBindName(type);
            if (!first)
                text.Append('\n');
            first = false;
            text.Append("    public static ").Append(Segment).Append(" SerializeObject(this ").Append(name).Append(" value)\n    {\n");
            text.Append("        var segment = global::Net.System.BufferPool.Take();\n");
            text.Append("        new ").Append(bind).Append("().Write(value, segment);\n");
            text.Append("        return segment;\n    }\n\n");
            text.Append("    public static ").Append(name).Append(" DeserializeObject(this ").Append(name).Append(" value, ").Append(Segment).Append(" segment, bool isPush = true)\n    {\n");
            text.Append("        new ").Append(bind).Append("().Read(ref value, segment);\n");
            text.Append("        if (isPush)\n            global::Net.System.BufferPool.Push(segment);\n");
            text.Append("        return value;\n    }\n");
        }
        text.Append("}\n");
        return text.ToString();
    }

    public static void BuildBindingExtension(HashSet<Type> types, string savePath) =>
        File.WriteAllText(Path.Combine(savePath, "BindingExtension.cs"), BuildBindingExtension(types));
}
