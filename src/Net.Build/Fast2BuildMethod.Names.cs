using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Text;
using Net.Helper;
using Net.Serialize;

/// <summary>Type names, bind names, member kinds and the type-code counter of the generator.</summary>
public static partial class Fast2BuildMethod
{
    /// <summary>Codes up to this one belong to the framework (its binds use 1 to 156; its table has order 0).</summary>
    internal const int FrameworkCodeLimit = 1000;

    internal enum MemberKind
    {
        Base,
        BaseArray,
        BoundArray,
        List,
        Dictionary,
        Class,
        Structure,
    }

    internal static bool IsBase(Type type) => Type.GetTypeCode(type) != TypeCode.Object;

    internal static MemberKind KindOf(Type type)
    {
        if (IsBase(type))
            return MemberKind.Base;
        if (type.IsArray)
            return IsBase(ElementOf(type)) ? MemberKind.BaseArray : MemberKind.BoundArray;
        if (type.IsGenericType)
            return type.GetGenericArguments().Length == 2 ? MemberKind.Dictionary : MemberKind.List;
        return type.IsValueType ? MemberKind.Structure : MemberKind.Class;
    }

    internal static Type ElementOf(Type arrayType)
    {
        if (arrayType.GetArrayRank() != 1)
            throw new NotSupportedException(SerializeTexts.OnlyOneDimensionalArrays(arrayType));
        return arrayType.GetElementType()!;
    }

    /// <summary>The next type code. The counter never wraps and never reaches into the framework's codes.</summary>
    internal static ushort NextCode(ref ushort orderId, Type forType)
    {
        if (orderId == ushort.MaxValue)
            throw new InvalidOperationException(SerializeTexts.TypeCodeWraps(forType));
        orderId++;
        if (orderId <= FrameworkCodeLimit)
            throw new InvalidOperationException(SerializeTexts.TypeCodeCollides(orderId, forType, FrameworkCodeLimit));
        return orderId;
    }

    /// <summary>sortingOrder × 1000, refused where it would wrap or start among the framework's codes.</summary>
    internal static ushort FirstCounter(int sortingOrder)
    {
        if (sortingOrder < 1 || (long)sortingOrder * 1000 >= ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(sortingOrder), sortingOrder,
                SerializeTexts.SortingOrderRange);
        return (ushort)(sortingOrder * 1000);
    }

    /// <summary>An identifier as source text: one named like a keyword is written verbatim ("@class").</summary>
    internal static string Verbatim(string identifier) => ReservedWords.Contains(identifier) ? "@" + identifier : identifier;

    private static readonly HashSet<string> ReservedWords = new HashSet<string>(StringComparer.Ordinal)
    {
        "abstract", "as", "base", "bool", "break", "byte", "case", "catch", "char", "checked", "class", "const", "continue",
        "decimal", "default", "delegate", "do", "double", "else", "enum", "event", "explicit", "extern", "false", "finally",
        "fixed", "float", "for", "foreach", "goto", "if", "implicit", "in", "int", "interface", "internal", "is", "lock",
        "long", "namespace", "new", "null", "object", "operator", "out", "override", "params", "private", "protected",
        "public", "readonly", "ref", "return", "sbyte", "sealed", "short", "sizeof", "stackalloc", "static", "string",
        "struct", "switch", "this", "throw", "true", "try", "typeof", "uint", "ulong", "unchecked", "unsafe", "ushort",
        "using", "virtual", "void", "volatile", "while",
    };

    /// <summary>The fully qualified C# name of a type, safe inside any namespace.</summary>
    internal static string CodeName(Type type)
    {
        if (type.IsByRef || type.IsPointer || type.IsGenericParameter || type.ContainsGenericParameters)
            throw new NotSupportedException(SerializeTexts.OnlyClosedTypes(type));
        if (type.IsArray)
            return CodeName(ElementOf(type)) + "[]";
        string prefix;
        if (type.IsNested)
        {
            var outer = type.DeclaringType!;
            if (outer.IsGenericType)
                throw new NotSupportedException(SerializeTexts.NestedInGeneric(type));
            prefix = CodeName(outer) + ".";
        }
        else
        {
            prefix = "global::" + (string.IsNullOrEmpty(type.Namespace) ? string.Empty : string.Join(".", type.Namespace.Split('.').Select(Verbatim)) + ".");
        }
        var name = type.Name;
        if (!type.IsGenericType)
            return prefix + Verbatim(name);
        int tick = name.IndexOf('`');
        var builder = new StringBuilder(prefix).Append(Verbatim(tick >= 0 ? name.Substring(0, tick) : name)).Append('<');
        var arguments = type.GetGenericArguments();
        for (int i = 0; i < arguments.Length; i++)
        {
            if (i > 0)
                builder.Append(", ");
            builder.Append(CodeName(arguments[i]));
        }
        return builder.Append('>').ToString();
    }

    /// <summary>A name turned into an identifier: "[]" becomes "Array", every other non-identifier character goes.</summary>
    internal static string Identifier(string text)
    {
        text = text.Replace("[]", "Array");
        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsLetterOrDigit(c) || c == '_')
                builder.Append(c);
        }
        return builder.ToString();
    }

    /// <summary>Element bind of a type: its textual name without "." and "+", then "Bind".</summary>
    internal static string ElementBindName(Type type) => Identifier(type.ToString()) + "Bind";

    internal static string ArrayBindName(Type elementType) => Identifier(elementType.ToString()) + "ArrayBind";

    /// <summary>List bind of a collection type: its code-style name without ".", "+", "&lt;" and "&gt;", then "Bind".</summary>
    internal static string ListBindName(Type collectionType) => Identifier(AssemblyHelper.GetCodeTypeName(collectionType.ToString())) + "Bind";

    public static string GetDictionaryBindTypeName(Type type)
    {
        var arguments = DictionaryArguments(type);
        var key = arguments[0];
        var value = arguments[1];
        var name = type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0)
            name = name.Substring(0, tick);
        string valuePart;
        if (value.IsArray)
            valuePart = Identifier(ElementOf(value).ToString()) + "ArrayBind";
        else if (value.IsGenericType)
            valuePart = Identifier(AssemblyHelper.GetCodeTypeName(value.ToString())) + "Bind";
        else
            valuePart = Identifier(value.ToString()) + "Bind";
        return Identifier(name) + "_" + Identifier(key.ToString()) + "_" + valuePart + "_Bind";
    }

    /// <summary>The C# type of the bind that carries values of a type, shipped or generated.</summary>
    internal static string BindOf(Type type)
    {
        if (type.IsEnum)
            return "global::Binding.SystemEnumBind<" + CodeName(type) + ">";
        switch (KindOf(type))
        {
            case MemberKind.BaseArray:
            case MemberKind.BoundArray:
                return ArrayBindOf(ElementOf(type));
            case MemberKind.List:
                return ListBindOf(type);
            case MemberKind.Dictionary:
                return "global::" + GetDictionaryBindTypeName(type);
            default:
                if (type == typeof(DBNull))
                    throw new NotSupportedException(SerializeTexts.DBNullMember);
                return "global::Binding." + ElementBindName(type);
        }
    }

    internal static string ArrayBindOf(Type elementType)
    {
        if (elementType.IsEnum)
            return "global::Binding.SystemEnumArrayBind<" + CodeName(elementType) + ">";
        return "global::Binding." + ArrayBindName(elementType);
    }

    internal static string ListBindOf(Type collectionType)
    {
        var element = CollectionElement(collectionType);
        if (element.IsEnum && IsPlainList(collectionType))
            return "global::Binding.SystemCollectionsGenericListSystemEnumBind<" + CodeName(element) + ">";
        return "global::Binding." + ListBindName(collectionType);
    }

    internal static bool IsPlainList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>The element type of a one-argument collection that can be counted and filled.</summary>
    internal static Type CollectionElement(Type collectionType)
    {
        var arguments = collectionType.IsGenericType ? collectionType.GetGenericArguments() : Type.EmptyTypes;
        if (arguments.Length != 1 || !typeof(ICollection<>).MakeGenericType(arguments[0]).IsAssignableFrom(collectionType))
            throw new NotSupportedException(SerializeTexts.OneArgumentNotCollection(collectionType));
        return arguments[0];
    }

    internal static Type[] DictionaryArguments(Type dictionaryType)
    {
        var arguments = dictionaryType.IsGenericType ? dictionaryType.GetGenericArguments() : Type.EmptyTypes;
        if (arguments.Length != 2 || !typeof(ICollection<>).MakeGenericType(typeof(KeyValuePair<,>).MakeGenericType(arguments)).IsAssignableFrom(dictionaryType))
            throw new NotSupportedException(SerializeTexts.TwoArgumentsNotDictionary(dictionaryType));
        if (!IsBase(arguments[0]) || arguments[0] == typeof(DBNull))
            throw new NotSupportedException(SerializeTexts.DictionaryKeyNotBase(dictionaryType));
        return arguments;
    }

    /// <summary>The segment reader of a base type ("Read" and the type code's name), without the call parentheses.</summary>
    internal static string BaseReader(Type type)
    {
        if (type.IsEnum)
            return "ReadEnum<" + CodeName(type) + ">";
        var code = Type.GetTypeCode(type);
        if (code == TypeCode.DBNull || code == TypeCode.Empty)
            throw new NotSupportedException(SerializeTexts.DBNullMember);
        return "Read" + code;
    }

    /// <summary>The condition under which a member of the compact format is present (differs from its default).</summary>
    internal static string PresentWhen(Type type, string access)
    {
        if (type == typeof(bool))
            return access;
        if (type == typeof(string))
            return "!string.IsNullOrEmpty(" + access + ")";
        if (type.IsEnum || type == typeof(DateTime))
            return access + " != default(" + CodeName(type) + ")";
        if (IsBase(type))
            return access + " != 0";
        if (!type.IsValueType)
            return access + " != null";
        // A value type's own inequality where it has one (the vectors compare with their tolerance), else exact equality.
        var inequality = type.GetMethod("op_Inequality", BindingFlags.Public | BindingFlags.Static, null, new[] { type, type }, null);
        if (inequality != null && inequality.ReturnType == typeof(bool))
            return access + " != default(" + CodeName(type) + ")";
        return "!global::System.Collections.Generic.EqualityComparer<" + CodeName(type) + ">.Default.Equals(" + access + ", default(" + CodeName(type) + "))";
    }

    /// <summary>The members to bind, in the platform's order.</summary>
    internal static List<Member> CollectMembers(Type type, bool serField, bool serProperty, List<string>? ignores)
    {
        var result = new List<Member>();
        foreach (var info in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            Type memberType;
            if (info is FieldInfo field)
            {
                // Read-only fields cannot be assigned by a reader.
                if (!serField || field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerialized), true) || field.IsDefined(typeof(NonSerializedAttribute), false))
                    continue;
                memberType = field.FieldType;
            }
            else if (info is PropertyInfo property)
            {
                if (!serProperty || property.IsDefined(typeof(NonSerialized), true) || property.GetIndexParameters().Length != 0)
                    continue;
                var setter = property.GetSetMethod();
                if (property.GetGetMethod() == null || setter == null || IsInitOnly(setter))
                    continue;
                memberType = property.PropertyType;
            }
            else
            {
                continue;
            }
            if (ignores != null && ignores.Contains(info.Name))
                continue;
            result.Add(new Member(info.Name, memberType));
        }
        return result;
    }

    private static bool IsInitOnly(MethodInfo setter) =>
        setter.ReturnParameter.GetRequiredCustomModifiers().Any(m => m.FullName == "System.Runtime.CompilerServices.IsExternalInit");

    /// <summary>A type the generator writes an element bind for: a closed class or structure that a reader can create.</summary>
    internal static void CheckBindable(Type type)
    {
        if (IsBase(type) || type == typeof(TimeSpan) || type == typeof(DateTimeOffset))
            throw new ArgumentException(SerializeTexts.BaseTypeHasBinds(type));
        if (type.IsArray || type.IsGenericType || type.IsInterface || type.IsAbstract || type.IsPointer || type.IsByRef)
            throw new ArgumentException(SerializeTexts.GiveClosedTypes(type));
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException(SerializeTexts.ClassNeedsConstructor(type));
        if (!type.IsVisible)
            throw new ArgumentException(SerializeTexts.TypeNotPublic(type));
        CodeName(type);
    }
}
