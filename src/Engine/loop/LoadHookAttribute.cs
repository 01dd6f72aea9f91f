using System;

namespace Engine
{
    /// <summary>
    /// Marks a static parameterless method (any visibility) that the host runs once at start in the given phase.
    /// Within a phase hooks run by <see cref="Order"/>, then assembly name, type full name and method name (ordinal).
    /// </summary>
    [AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
    public sealed class LoadHookAttribute(LoadPhase phase) : Attribute
    {
        public LoadPhase Phase { get; } = phase;
        public int Order { get; init; }
    }
}
