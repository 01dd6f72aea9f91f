using System;

namespace Engine
{
    /// <summary>Marks a non-public component field that <see cref="EngineObject.Instantiate{T}(T)"/> copies like a public one.</summary>
    [AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
    public sealed class CopiedAttribute : Attribute { }
}
