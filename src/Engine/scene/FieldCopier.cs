using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;

namespace Engine
{
    /// <summary>
    /// Copies a component's settings onto its copy: public fields (unless [NonSerialized]) and fields marked
    /// [Copied], declared by the component's own classes. References to objects inside the copied hierarchy point
    /// to their copies; arrays and lists are copied element by element; other collections and delegates keep the
    /// copy's own initial value; any other reference (assets, settings records) is shared.
    /// </summary>
    internal static class FieldCopier
    {
        private static readonly Dictionary<Type, FieldInfo[]> Cache = new();

        public static void Copy(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
        {
            foreach (var field in FieldsOf(from.GetType()))
            {
                object? value = field.GetValue(from);
                if (TryConvert(value, map, out var converted))
                    field.SetValue(to, converted);
            }
        }

        private static FieldInfo[] FieldsOf(Type type)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(type, out var cached)) return cached;
                var list = new List<FieldInfo>();
                for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                    Add(t, list);
                var result = list.ToArray();
                Cache[type] = result;
                return result;
            }
        }

        private static void Add(Type t, List<FieldInfo> list)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool wanted = (f.IsPublic && !f.IsDefined(typeof(NonSerializedAttribute), false)) || f.IsDefined(typeof(CopiedAttribute), true);
                if (wanted && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
            }
        }

        private static bool TryConvert(object? value, Dictionary<EngineObject, EngineObject> map, out object? result)
        {
            result = value;
            switch (value)
            {
                case null:
                    return true;
                case EngineObject e:
                    result = map.TryGetValue(e, out var mapped) ? mapped : e;
                    return true;
                case string:
                    return true;
                case Delegate:
                    return false;
                case Array array:
                {
                    var elementType = array.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(elementType, array.Length);
                    for (int i = 0; i < array.Length; i++)
                    {
                        if (TryConvert(array.GetValue(i), map, out var item)) copy.SetValue(item, i);
                    }
                    result = copy;
                    return true;
                }
            }
            var type = value.GetType();
            if (type.IsValueType) return true;
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var source = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, source.Count)!;
                foreach (var item in source)
                    copy.Add(TryConvert(item, map, out var converted) ? converted : null);
                result = copy;
                return true;
            }
            // Other collections keep the copy's own (initialiser) value; other references are shared.
            return value is not IEnumerable;
        }
    }
}
