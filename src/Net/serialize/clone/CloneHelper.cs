/*
 * Copies objects in three ways. Instance writes the target with NetConvertBinary and reads it
 * back, Copy assigns the fields of T one by one, and DeepCopy creates an object and lets Fill walk
 * its fields. Fill hands arrays and one-argument generics to CopyArray and CopyList, which call
 * Fill again for elements that need their own copy. One deep copy passes the same visited list and
 * reference-type list through the whole recursion, along with a depth that Fill checks against
 * MaxDepth.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;
using Net.Serialize;
using Net.System;

namespace Net
{
    /// <summary>Copies of objects: through the reflection serializer, field by field, or by a reflection deep copy.</summary>
    public class CloneHelper
    {
        /// <summary>A copy holding exactly what the reflection serializer carries.</summary>
        public static object? Instance(object target)
        {
            // The run-time type is used, so a derived object is read back as its own type even
            // when the caller holds it as a base.
            var type = target.GetType();
            var segment = NetConvertBinary.SerializeObject(target, false, true);
            try
            {
                return NetConvertBinary.DeserializeObject(segment, type, true, false, true);
            }
            catch
            {
                // The reader returns the segment only after a good read; this helper took it, so it gives it back.
                BufferPool.Push(segment);
                // A bare throw keeps the stack trace of the original failure.
                throw;
            }
        }

        /// <summary>
        /// The cast comes after the copy is made, so a target that is not a T fails only then, with
        /// InvalidCastException.
        /// </summary>
        public static T? Instance<T>(object target) => (T?)Instance(target);

        /// <summary>A shallow copy: every instance field of T, public or not; referenced objects are shared.</summary>
        public static T Copy<T>(object target) where T : new()
        {
            // Held as object so that a struct T is boxed once and each SetValue changes that same
            // box; with a variable of type T, every call would change a temporary box and be lost.
            object copy = new T();
            foreach (var field in typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                field.SetValue(copy, field.GetValue(target));
            return (T)copy;
        }

        public static object DeepCopy(object target) => DeepCopy(target.GetType(), target);

        /// <summary>
        /// The type needs a parameterless constructor, and the target must be of that type or
        /// derived from it, since the fields of the created object are read from the target.
        /// </summary>
        public static object DeepCopy(Type type, object target)
        {
            var copy = Activator.CreateInstance(type)!;
            // Holds destination objects that have been filled, compared by identity. It starts
            // with the target, so a constructor that links the new object back to the source
            // cannot cause the source to be overwritten.
            var visited = new List<object> { target };
            // Fields whose type derives from one listed here keep pointing at the same object
            // instead of being copied.
            var referenceTypes = new List<Type> { EngineTypes.ObjectBase };
            Fill(target, copy, visited, referenceTypes, 0);
            return copy;
        }

        public static T? DeepCopy<T>(object target) => (T?)DeepCopy(typeof(T), target);

        /// <summary>Deepest nesting the deep copy follows; the thread's stack would end well before a cycle does.</summary>
        private const int MaxDepth = 256;

        /// <summary>
        /// True for numbers, bool, char, string, decimal, DateTime and enumerations, whose type
        /// code is that of the underlying number. Guid and TimeSpan report Object and are copied as
        /// structs.
        /// </summary>
        private static bool IsBaseType(Type type) => Type.GetTypeCode(type) != TypeCode.Object;

        private static bool IsReference(Type type, List<Type> referenceTypes)
        {
            foreach (var reference in referenceTypes)
            {
                if (reference.IsAssignableFrom(type))
                    return true;
            }
            return false;
        }

        /// <summary>
        /// Compares by reference because an overridden Equals could make two separate objects look
        /// like one and leave the second unfilled.
        /// </summary>
        private static bool Contains(List<object> visited, object value)
        {
            foreach (var item in visited)
            {
                if (ReferenceEquals(item, value))
                    return true;
            }
            return false;
        }

        /// <summary>
        /// Copies field by field into an object that already exists. The order of the tests
        /// matters: simple and shared types are assigned first, then arrays, generics, structs and
        /// finally classes.
        /// </summary>
        private static void Fill(object source, object destination, List<object> visited, List<Type> referenceTypes, int depth)
        {
            // Elements are copied afresh, never looked up, so a cycle through arrays or lists would recurse without end.
            if (depth > MaxDepth)
                throw new InvalidOperationException(Net.Serialize.SerializeTexts.NestedTooDeep(MaxDepth));
            foreach (var field in destination.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var type = field.FieldType;
                if (type.IsPointer)
                    continue;
                if (IsBaseType(type) || IsReference(type, referenceTypes))
                {
                    field.SetValue(destination, field.GetValue(source));
                    continue;
                }
                if (type.IsArray)
                {
                    CopyArray(field, source, destination, visited, referenceTypes, depth);
                    continue;
                }
                if (type.IsGenericType)
                {
                    // A generic with two or more arguments, such as a dictionary, keeps what the
                    // destination's constructor gave it.
                    if (type.GetGenericArguments().Length == 1)
                        CopyList(field, source, destination, visited, referenceTypes, depth);
                    continue;
                }
                // Reached only by struct and class fields, because the branches above have already
                // dealt with the others.
                if (field.IsDefined(NetConvertBinary.nonSerialized, true))
                    continue;
                if (type.IsValueType)
                {
                    var sourceValue = field.GetValue(source);
                    var destinationValue = field.GetValue(destination);
                    if (sourceValue != null && destinationValue != null)
                        Fill(sourceValue, destinationValue, visited, referenceTypes, depth + 1);
                    // GetValue returned a boxed copy of the struct, so the filled box must be
                    // written back or the changes would be lost.
                    field.SetValue(destination, destinationValue);
                    continue;
                }
                var from = field.GetValue(source);
                var into = field.GetValue(destination);
                // A class field is filled only where the destination's constructor has already
                // created an object; otherwise the field stays as it is.
                if (from != null && into != null && !Contains(visited, into))
                {
                    // Added before the recursion, so a path that leads back to this object stops
                    // instead of filling it again.
                    visited.Add(into);
                    Fill(from, into, visited, referenceTypes, depth + 1);
                }
            }
        }

        private static void CopyArray(FieldInfo field, object source, object destination, List<object> visited, List<Type> referenceTypes, int depth)
        {
            // For int[] the first generic interface yields int; an array type without generic
            // interfaces falls back to its own element type.
            var element = field.FieldType.GetArrayItemType() ?? field.FieldType.GetElementType()!;
            if (element.IsPointer)
                return;
            // With a null source array the destination keeps whatever its constructor assigned.
            if (field.GetValue(source) is not Array from)
                return;
            var copy = Array.CreateInstance(element, from.Length);
            if (IsBaseType(element) || IsReference(element, referenceTypes))
            {
                Array.Copy(from, copy, from.Length);
            }
            else
            {
                for (int i = 0; i < from.Length; i++)
                {
                    // Created from the declared element type, so an item of a derived class is
                    // rebuilt as the element type, with only the fields that type has.
                    var fresh = Activator.CreateInstance(element)!;
                    var item = from.GetValue(i);
                    if (item == null)
                        continue;
                    Fill(item, fresh, visited, referenceTypes, depth + 1);
                    copy.SetValue(fresh, i);
                }
            }
            field.SetValue(destination, copy);
        }

        private static void CopyList(FieldInfo field, object source, object destination, List<object> visited, List<Type> referenceTypes, int depth)
        {
            var type = field.FieldType;
            var argument = type.GetGenericArguments()[0];
            if (argument.IsPointer)
                return;
            var value = field.GetValue(source);
            if (value == null)
                return;
            // The value must implement the non-generic IList, as List<T> does, or this cast
            // throws.
            var from = (IList)value;
            var copy = (IList)Activator.CreateInstance(type)!;
            bool plain = IsBaseType(argument) || IsReference(argument, referenceTypes);
            foreach (var item in from)
            {
                if (plain)
                {
                    copy.Add(item);
                    continue;
                }
                // A null item still adds this new instance, so the count and the positions match
                // the source.
                var fresh = Activator.CreateInstance(argument)!;
                if (item != null)
                    Fill(item, fresh, visited, referenceTypes, depth + 1);
                copy.Add(fresh);
            }
            field.SetValue(destination, copy);
        }
    }
}
