/*
 * Describes a mirrored member as data plus delegates, which BuildComponentBase calls without
 * knowing the member itself. The private constructor leaves Property and Method as the only ways
 * to build one, so a property has one parameter type and a method has a null Get.
 */
using System;

namespace BuildComponent
{
    public enum WrappedKind
    {
        Property,
        Method,
    }

    /// <summary>One member a wrapper mirrors: its invoke id (and first cache slot after it), its parameter types and how to apply it.</summary>
    public sealed class WrappedMember<T>
    {
        WrappedMember(int id, string name, WrappedKind kind, Type[] parameters, Func<T, object?>? get, Action<T, object?[]> apply)
        {
            Id = id;
            Name = name;
            Kind = kind;
            Parameters = parameters;
            Get = get;
            Apply = apply;
        }

        public int Id { get; }
        public string Name { get; }
        public WrappedKind Kind { get; }
        public Type[] Parameters { get; }
        public Func<T, object?>? Get { get; }
        public Action<T, object?[]> Apply { get; }

        /// <summary>
        /// The setter is wrapped to take element 0 of the argument array, which gives properties
        /// and methods the same Apply signature.
        /// </summary>
        public static WrappedMember<T> Property(int id, string name, Type type, Func<T, object?> get, Action<T, object?> set) =>
            new WrappedMember<T>(id, name, WrappedKind.Property, new[] { type }, get, (s, a) => set(s, a[0]));

        public static WrappedMember<T> Method(int id, string name, Type[] parameters, Action<T, object?[]> apply) =>
            new WrappedMember<T>(id, name, WrappedKind.Method, parameters, null, apply);
    }
}
