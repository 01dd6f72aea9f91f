using System;
using System.Reflection;

namespace Net.Serialize
{
    /// <summary>The engine's types that the serializers treat specially.</summary>
    internal static class EngineTypes
    {
        public static readonly Assembly Assembly = typeof(global::Engine.Vector3).Assembly;

        // Scene objects and components are live engine objects: never built from bytes, copied by reference.
        private static readonly Type?[] objectBases =
        {
            Assembly.GetType("Engine.Object", false),
            Assembly.GetType("Engine.SceneObject", false),
            Assembly.GetType("Engine.Component", false),
        };

        public static bool IsEngineObject(Type type)
        {
            foreach (var baseType in objectBases)
            {
                if (baseType != null && baseType.IsAssignableFrom(type))
                    return true;
            }
            return false;
        }

        /// <summary>The first engine object base there is, the root that deep copies share by reference.</summary>
        public static Type? ObjectBase
        {
            get
            {
                foreach (var baseType in objectBases)
                {
                    if (baseType != null)
                        return baseType;
                }
                return null;
            }
        }
    }
}
