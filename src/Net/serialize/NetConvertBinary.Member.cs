/*
 * Works out which values of a type are serialized and how they are read and set, as an array of
 * Member. GetMembers answers from map or builds the array: one whole-value Member for an array or
 * generic type, one EnumValueMember for an enumeration, and otherwise the public fields and
 * properties that CollectMembers finds and Keep lets through. Fill describes the types of a
 * Member, and Classify picks its Kind from that. serializeOnly and serializeIgnore are consulted
 * only while an array is built, so they must be filled before a type's first use.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq.Expressions;
using System.Reflection;

namespace Net.Serialize
{
    public partial class NetConvertBinary
    {
        /// <summary>How the body writer treats a member.</summary>
        internal enum MemberKind : byte
        {
            /// <summary>
            /// Any type code other than Object, which takes in string, decimal, DateTime and
            /// enumerations.
            /// </summary>
            Primitive,
            /// <summary>
            /// What fits no other kind, such as a plain class or a generic type with three
            /// arguments.
            /// </summary>
            Object,
            /// <summary>
            /// An array, or a generic type with one argument.
            /// </summary>
            Sequence,
            /// <summary>
            /// A generic type with two arguments; their number decides, not an interface.
            /// </summary>
            Dictionary,
        }

        /// <summary>One serialized member, or the whole value when it stands for an array or generic type.</summary>
        public class Member
        {
            public string name = string.Empty;
            public bool IsPrimitive;
            public bool IsEnum;
            public bool IsArray;
            public bool IsGenericType;
            public Type Type = typeof(object);
            public TypeCode TypeCode;
            /// <summary>
            /// The array element, the only generic argument, or the first of two, which is the key
            /// of a dictionary. Null for other types.
            /// </summary>
            public Type? ItemType;
            /// <summary>
            /// The second of two generic arguments; Classify chooses Dictionary when it is set.
            /// </summary>
            public Type? ItemType1;
            /// <summary>
            /// Tells whether ItemType is primitive.
            /// </summary>
            public bool IsPrimitive1;
            /// <summary>
            /// Tells whether the second argument is primitive, judged by its element when it is an
            /// array or a one-argument generic. Dictionary&lt;int, string[]&gt; gives true, because
            /// string is what counts.
            /// </summary>
            public bool IsPrimitive2;
            /// <summary>
            /// Holds the single type that IsPrimitive2 was judged by: string for Dictionary&lt;int,
            /// string[]&gt;.
            /// </summary>
            public Type[]? ItemTypes;
            /// <summary>
            /// The boxed default of a primitive, such as 0 for int; null for string and for types
            /// that are not primitive.
            /// </summary>
            public object? defaultV;
            /// <summary>
            /// Set for a one-argument generic type that fails the IList test in Fill.
            /// </summary>
            public bool Intricate;
            /// <summary>
            /// CollectMembers sets both delegates, on FPMember objects only. The other members
            /// leave them null and do not use them in GetValue or SetValue.
            /// </summary>
            public Func<object, object?>? getValue;
            public Action<object, object?>? setValue;
            public CollectionConvertBase? convertMethod;
            internal MemberKind Kind;
            internal Type? listType;

            public override string ToString() => string.Format("{0} {1}", name, Type);

            /// <summary>
            /// This member stands for the whole value, so reading returns obj itself and SetValue
            /// replaces the caller's reference.
            /// </summary>
            public virtual object? GetValue(object obj) => obj;

            public virtual void SetValue(ref object? obj, object? v) => obj = v;

            public virtual void GetValueCall(object callSite)
            {
            }

            public virtual void SetValueCall(object callSite)
            {
            }

            /// <summary>Hands the elements read into a list to a new collection of the member's type.</summary>
            internal object ConvertValue(object array1, IList array)
            {
                // Closing the generic type over ItemType needs reflection, so the converter is
                // built on first use and kept. ItemType must be set.
                convertMethod ??= (CollectionConvertBase)Activator.CreateInstance(typeof(CollectionConvert<>).MakeGenericType(ItemType!))!;
                convertMethod.Convert(array1, array);
                return array1;
            }

            /// <summary>A growable list of the element type, for values that are collections but not lists.</summary>
            internal IList NewList(int capacity)
            {
                // For an ItemType of int this is List<int>, kept for later calls. capacity only
                // reserves room; the list starts empty.
                listType ??= typeof(List<>).MakeGenericType(ItemType!);
                return (IList)Activator.CreateInstance(listType, capacity)!;
            }
        }

        /// <summary>A field or property, read and written through delegates compiled once per member.</summary>
        public class FPMember : Member
        {
            public override object? GetValue(object obj) => getValue!(obj);

            // A structure being read is one box from construction to return, so the setter lands in it.
            public override void SetValue(ref object? obj, object? v) => setValue!(obj!, v);
        }

        /// <summary>The value__ field of an enumeration: the box cannot be changed in place, so it is replaced.</summary>
        private sealed class EnumValueMember : Member
        {
            /// <summary>
            /// Kept beside Type, which holds the underlying type here: GetValue converts to Type,
            /// SetValue back to EnumType.
            /// </summary>
            public Type EnumType = typeof(object);

            /// <summary>
            /// For an enumeration based on byte, the value 3 comes out as a boxed byte 3, no longer
            /// as the enumeration.
            /// </summary>
            public override object? GetValue(object obj) => global::System.Convert.ChangeType(obj, Type);

            public override void SetValue(ref object? obj, object? v) => obj = Enum.ToObject(EnumType, v!);
        }

        /// <summary>
        /// Wider than Type.IsPrimitive: string, decimal, DateTime and enumerations count, while
        /// Guid, TimeSpan and object do not.
        /// </summary>
        private static bool IsPrimitiveType(Type type) => Type.GetTypeCode(type) != TypeCode.Object;

        private static Member[] GetMembers(Type type)
        {
            // A cached array is returned as it is, so later changes to the filter tables do not
            // reach a type already in map. Callers share the array and its members and must not
            // alter them.
            if (map.TryGetValue(type, out var cached))
                return cached;
            Member[] members;
            // Tested first, so a generic class is one member standing for the whole value and is
            // not split into its fields.
            if (type.IsArray || type.IsGenericType)
            {
                members = new[] { GetFPMember(type, type, type.FullName ?? type.ToString(), false) };
            }
            else if (type.IsEnum)
            {
                var underlying = Enum.GetUnderlyingType(type);
                var member = new EnumValueMember { EnumType = type };
                // Describes the underlying number, so Kind becomes Primitive and TypeCode that of
                // the number.
                Fill(member, underlying, "value__");
                members = new Member[] { member };
            }
            else
            {
                members = CollectMembers(type);
            }
            map[type] = members;
            return members;
        }

        /// <summary>
        /// Lists public instance fields first, then properties, inherited ones included, each in
        /// the order reflection gives. A type without an entry in the filter tables gets empty
        /// arrays, which Keep takes as no restriction.
        /// </summary>
        private static Member[] CollectMembers(Type type)
        {
            serializeOnly.TryGetValue(type, out var only);
            serializeIgnore.TryGetValue(type, out var ignore);
            only ??= Array.Empty<string>();
            ignore ??= Array.Empty<string>();
            var list = new List<Member>();
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!Keep(field, field.FieldType, only, ignore))
                    continue;
                // Passing true makes GetFPMember create an FPMember, which the cast relies on. Its
                // delegates are still null and must be set before it goes into the list.
                var member = (FPMember)GetFPMember(type, field.FieldType, field.Name, true);
                member.getValue = CompileGetter(type, field);
                // Expression trees cannot assign read-only fields; reflection can.
                member.setValue = field.IsInitOnly ? field.SetValue : CompileSetter(type, field);
                list.Add(member);
            }
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // A value needs both accessors to be written and later restored, and an indexer
                // has no single value to store.
                if (!property.CanRead || !property.CanWrite || property.GetIndexParameters().Length > 0)
                    continue;
                if (!Keep(property, property.PropertyType, only, ignore))
                    continue;
                var member = (FPMember)GetFPMember(type, property.PropertyType, property.Name, true);
                member.getValue = CompileGetter(type, property);
                member.setValue = CompileSetter(type, property);
                list.Add(member);
            }
            return list.ToArray();
        }

        /// <summary>
        /// Applies the attribute, the allow list, the ignore list and the type check in that order.
        /// With hp in both lists the member is left out, since being in only does not override
        /// ignore.
        /// </summary>
        private static bool Keep(MemberInfo info, Type memberType, string[] only, string[] ignore)
        {
            if (info.IsDefined(nonSerialized, true))
                return false;
            if (only.Length > 0 && Array.IndexOf(only, info.Name) < 0)
                return false;
            if (Array.IndexOf(ignore, info.Name) >= 0)
                return false;
            if (memberType.IsArray)
            {
                var element = memberType.GetArrayItemType();
                return element != null && CanSerialized(element);
            }
            if (!memberType.IsGenericType)
                return CanSerialized(memberType);
            // Judges a generic member by its arguments, not by the generic type itself: List<int>
            // asks about int, and Dictionary<int, object> is dropped because of object. With three
            // or more arguments nothing is checked and the member stays.
            var args = memberType.GetGenericArguments();
            if (args.Length == 1)
                return CanSerialized(args[0]);
            if (args.Length == 2)
                return CanSerialized(args[0]) && CanSerialized(args[1]);
            return true;
        }

        /// <summary>
        /// Follows arrays and one-argument generic classes down to the innermost type by looping:
        /// List&lt;int[]&gt; becomes int[], then int, which is judged. Two arguments need a
        /// recursive call, as both must pass.
        /// </summary>
        private static bool CanSerialized(Type type)
        {
            while (true)
            {
                // Pointers, references and by-ref-like values cannot be boxed, which the compiled
                // getters require of each value.
                if (type == typeof(Type) || type == typeof(object) || type.IsPointer || type.IsByRef || type.IsByRefLike
                    || typeof(Delegate).IsAssignableFrom(type))
                    return false;
                // string is exempt because it has no parameterless constructor and would fail the
                // test below.
                if (type.IsClass && type != typeof(string))
                {
                    if (type.IsArray)
                    {
                        var element = type.GetArrayItemType();
                        if (element == null)
                            return false;
                        type = element;
                        continue;
                    }
                    if (type.IsGenericType)
                    {
                        var args = type.GetGenericArguments();
                        if (args.Length == 1)
                        {
                            type = args[0];
                            continue;
                        }
                        // Passing arguments are not enough here: the class still has to meet the
                        // constructor test that follows.
                        if (args.Length == 2 && !(CanSerialized(args[0]) && CanSerialized(args[1])))
                            return false;
                    }
                    if (type.GetConstructor(Type.EmptyTypes) == null)
                        return false;
                }
                return !EngineTypes.IsEngineObject(type);
            }
        }

        private static Member GetFPMember(Type type, Type fpType, string Name, bool isClassField)
        {
            Member member = isClassField ? new FPMember() : new Member();
            Fill(member, fpType, Name);
            return member;
        }

        /// <summary>
        /// Fills in all that is derived from fpType. Only arrays and generic types with one or two
        /// arguments get an ItemType; for others it stays null, and that steers Classify.
        /// </summary>
        private static void Fill(Member member, Type fpType, string name)
        {
            if (fpType.IsArray)
            {
                member.ItemType = fpType.GetArrayItemType() ?? fpType.GetElementType();
                member.IsPrimitive1 = member.ItemType != null && IsPrimitiveType(member.ItemType);
            }
            else if (fpType.IsGenericType)
            {
                var args = fpType.GetGenericArguments();
                if (args.Length == 1)
                {
                    member.ItemType = args[0];
                    member.Intricate = !fpType.IsInterfaceType(new[] { typeof(IList) });
                    member.IsPrimitive1 = IsPrimitiveType(args[0]);
                }
                else if (args.Length == 2)
                {
                    member.ItemType = args[0];
                    member.ItemType1 = args[1];
                    member.IsPrimitive1 = IsPrimitiveType(args[0]);
                    var valueType = args[1];
                    // p is the type that decides IsPrimitive2: int for a value of int, int[] or
                    // List<int>, but the whole type for a nested dictionary, which has two
                    // arguments.
                    Type p = valueType;
                    if (valueType.IsArray)
                        p = valueType.GetArrayItemType() ?? valueType.GetElementType() ?? valueType;
                    else if (valueType.IsGenericType && valueType.GetGenericArguments().Length == 1)
                        p = valueType.GetGenericArguments()[0];
                    member.IsPrimitive2 = IsPrimitiveType(p);
                    member.ItemTypes = new[] { p };
                }
            }
            member.name = name;
            member.IsPrimitive = IsPrimitiveType(fpType);
            member.IsEnum = fpType.IsEnum;
            member.IsArray = fpType.IsArray;
            member.IsGenericType = fpType.IsGenericType;
            member.Type = fpType;
            member.TypeCode = Type.GetTypeCode(fpType);
            // string has no parameterless constructor, so Activator is kept away from it and its
            // default is null.
            if (member.IsPrimitive)
                member.defaultV = fpType == typeof(string) ? null : Activator.CreateInstance(fpType);
            // Has to come last, because Classify reads the fields set above.
            member.Kind = Classify(member);
        }

        private static MemberKind Classify(Member member)
        {
            if (member.IsPrimitive)
                return MemberKind.Primitive;
            if (member.IsArray && member.ItemType != null)
                return MemberKind.Sequence;
            if (member.IsGenericType)
            {
                // Checked before ItemType, which two-argument types set as well; the other way
                // round a dictionary would become a Sequence.
                if (member.ItemType1 != null)
                    return MemberKind.Dictionary;
                if (member.ItemType != null)
                    return MemberKind.Sequence;
            }
            return MemberKind.Object;
        }

        /// <summary>
        /// Builds target =&gt; (object)((owner)target).member. For a structure the conversion
        /// copies it out of its box, which is enough for reading.
        /// </summary>
        private static Func<object, object?> CompileGetter(Type owner, MemberInfo info)
        {
            var target = Expression.Parameter(typeof(object), "target");
            var typed = Expression.Convert(target, owner);
            Expression access = info is FieldInfo field ? Expression.Field(typed, field) : Expression.Property(typed, (PropertyInfo)info);
            var body = Expression.Convert(access, typeof(object));
            return Expression.Lambda<Func<object, object?>>(body, target).Compile();
        }

        /// <summary>
        /// Builds the assignment for a field or property of owner. The target must be an instance
        /// of owner, boxed if owner is a structure.
        /// </summary>
        private static Action<object, object?> CompileSetter(Type owner, MemberInfo info)
        {
            var target = Expression.Parameter(typeof(object), "target");
            var value = Expression.Parameter(typeof(object), "value");
            // Unbox gives a reference into the box, so a structure's member is set in place.
            Expression typed = owner.IsValueType ? Expression.Unbox(target, owner) : Expression.Convert(target, owner);
            Expression access;
            Type memberType;
            if (info is FieldInfo field)
            {
                access = Expression.Field(typed, field);
                memberType = field.FieldType;
            }
            else
            {
                var property = (PropertyInfo)info;
                access = Expression.Property(typed, property);
                memberType = property.PropertyType;
            }
            // The conversion from object only unboxes, it does not change number types: a boxed
            // int given to a long member throws InvalidCastException, and null given to a
            // non-nullable value type throws too.
            var assign = Expression.Assign(access, Expression.Convert(value, memberType));
            return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
        }
    }
}
