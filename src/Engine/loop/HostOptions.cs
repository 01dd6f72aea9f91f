using System.Collections.Generic;
using System.Reflection;

namespace Engine
{
    /// <summary>Settings of a <see cref="HeadlessHost"/>. Null folders keep what <see cref="AppFolders"/> resolves.</summary>
    public sealed class HostOptions
    {
        public string? ReadOnlyFolder { get; init; }
        public string? PersistentFolder { get; init; }
        public string? TempFolder { get; init; }
        public string? DataFolder { get; init; }

        /// <summary>Assemblies searched for load hooks; null means every assembly loaded when the host starts.</summary>
        public IEnumerable<Assembly>? HookAssemblies { get; init; }

        /// <summary>Name of the first scene, loaded empty at start.</summary>
        public string FirstScene { get; init; } = "Main";

        /// <summary>Longest frame a fixed-rate run reports as delta time, so a stall does not jump the clock.</summary>
        public float MaximumDeltaTime { get; init; } = 1f / 3f;
    }
}
