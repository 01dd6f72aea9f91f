using System;
using System.Collections.Generic;
using Binding;
using Net.Serialize;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// How a generated accessor compares, keeps and encodes a value of V. Arrays and lists compare element by
    /// element and are kept as copies, so that a change made in place is still seen at the next check; other
    /// reference types compare by their Equals. The encoding is V's bind.
    /// </summary>
    internal static class SyncVarValue<V>
    {
        private static readonly Func<V, V, bool> same = MakeSame();
        private static readonly Func<V, V> copy = MakeCopy();

        public static bool Same(V current, V last) => same(current, last);

        public static V Copy(V value) => copy(value);

        public static ISerialize<V> Bind
        {
            get
            {
                // Looked up each time: the bind registry may be rebuilt, and only changed values get here.
                if (NetConvertFast2.TypeToSerializeDict.TryGetValue(typeof(V), out var bind))
                    return (ISerialize<V>)bind;
                return enumBind ?? throw new InvalidOperationException(string.Format(Net.Serialize.SerializeTexts.Kept.RegisterBeforeSerialize, typeof(V)));
            }
        }

        // An enumeration needs no registration to travel: its bind is the same for every enumeration type.
        private static readonly ISerialize<V>? enumBind = typeof(V).IsEnum
            ? (ISerialize<V>)Activator.CreateInstance(typeof(SystemEnumBind<>).MakeGenericType(typeof(V)))!
            : null;

        public static void WriteBody(ISegment segment, V value) => Bind.Write(value, segment);

        private static Func<V, V, bool> MakeSame()
        {
            var type = typeof(V);
            if (type.IsArray && type.GetArrayRank() == 1)
                return (Func<V, V, bool>)Delegate.CreateDelegate(typeof(Func<V, V, bool>), typeof(SyncVarValues).GetMethod(nameof(SyncVarValues.SameArray))!.MakeGenericMethod(type.GetElementType()!));
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                return (Func<V, V, bool>)Delegate.CreateDelegate(typeof(Func<V, V, bool>), typeof(SyncVarValues).GetMethod(nameof(SyncVarValues.SameList))!.MakeGenericMethod(type.GetGenericArguments()[0]));
            var comparer = EqualityComparer<V>.Default;
            return comparer.Equals;
        }

        private static Func<V, V> MakeCopy()
        {
            var type = typeof(V);
            if (type.IsArray && type.GetArrayRank() == 1)
                return (Func<V, V>)Delegate.CreateDelegate(typeof(Func<V, V>), typeof(SyncVarValues).GetMethod(nameof(SyncVarValues.CopyArray))!.MakeGenericMethod(type.GetElementType()!));
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                return (Func<V, V>)Delegate.CreateDelegate(typeof(Func<V, V>), typeof(SyncVarValues).GetMethod(nameof(SyncVarValues.CopyList))!.MakeGenericMethod(type.GetGenericArguments()[0]));
            return static value => value;
        }
    }

    /// <summary>The element-wise comparisons and copies behind <see cref="SyncVarValue{V}"/>.</summary>
    internal static class SyncVarValues
    {
        public static bool SameArray<E>(E[]? a, E[]? b)
        {
            if (ReferenceEquals(a, b))
                return true;
            if (a == null || b == null)
                return false;
            return a.AsSpan().SequenceEqual(b, EqualityComparer<E>.Default);
        }

        public static bool SameList<E>(List<E>? a, List<E>? b)
        {
            if (ReferenceEquals(a, b))
                return true;
            if (a == null || b == null || a.Count != b.Count)
                return false;
            var comparer = EqualityComparer<E>.Default;
            for (int i = 0; i < a.Count; i++)
            {
                if (!comparer.Equals(a[i], b[i]))
                    return false;
            }
            return true;
        }

        public static E[]? CopyArray<E>(E[]? value) => value == null ? null : (E[])value.Clone();

        public static List<E>? CopyList<E>(List<E>? value) => value == null ? null : new List<E>(value);
    }
}
