using System;
using System.Reflection;

namespace Net.Serialize
{
    /// <summary>The engine's types that the serializers treat specially.</summary>
    internal static class EngineTypes
    {
        public static readonly Assembly Assembly = typeof(global::Engine.Vector3).Assembly;

        /// <summary>Scene objects, components and assets: live engine objects, never built from bytes, copied by reference.</summary>
        public static readonly Type ObjectBase = typeof(global::Engine.EngineObject);

        public static bool IsEngineObject(Type type) => ObjectBase.IsAssignableFrom(type);
    }
}
