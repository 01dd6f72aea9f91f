using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Main
{
    /// <summary>How supplementary type data relates to the module built into the app.</summary>
    public enum HomologousImageMode
    {
        Consistent = 0,
        SuperSet = 1,
    }

    public enum LoadImageErrorCode
    {
        OK = 0,
    }

    /// <summary>
    /// The hot-update run time over .NET: code modules are loaded from bytes into one load context of their
    /// own. .NET compiles every module just in time, so supplementary type data is never needed; it is
    /// recorded (for the log and for checks) and accepted.
    /// </summary>
    public sealed class HotUpdateRuntime
    {
        private readonly List<string> _metadata = new();
        private readonly HotfixLoadContext _context = new();

        /// <summary>Assembly names of the supplementary type data handed over, in order ("?" for bytes that are no module).</summary>
        public IReadOnlyList<string> Metadata => _metadata;

        public AssemblyLoadContext Context => _context;

        public LoadImageErrorCode LoadMetadataForAOTAssembly(byte[] dllBytes, HomologousImageMode mode)
        {
            ArgumentNullException.ThrowIfNull(dllBytes);
            _metadata.Add(ReadName(dllBytes) ?? "?");
            return LoadImageErrorCode.OK;
        }

        /// <summary>
        /// Loads a module of the game from its bytes into the hot-update context. A module named like one the
        /// app carries is refused: inside the context it would stand in for the app's copy.
        /// </summary>
        public Assembly LoadModule(byte[] dllBytes)
        {
            ArgumentNullException.ThrowIfNull(dllBytes);
            var name = ReadName(dllBytes) ?? throw new BadImageFormatException("The bytes are no .NET module.");
            if (BuiltIn(name) != null)
                throw new FileLoadException("The game module " + name + " has the name of a module the app carries.");
            return _context.Add(dllBytes);
        }

        /// <summary>
        /// The framework's engine-side module for the game to bind to. When the app carries the module itself,
        /// that copy serves: a second copy beside it would split its types and statics in two (the game's
        /// components would not be the framework's, its singletons would exist twice). Only an app built
        /// without it takes the bundle's copy.
        /// </summary>
        public Assembly BindFrameworkModule(byte[] dllBytes, out bool builtIn)
        {
            ArgumentNullException.ThrowIfNull(dllBytes);
            var name = ReadName(dllBytes) ?? throw new BadImageFormatException("The engine-side module's bytes are no .NET module.");
            var existing = BuiltIn(name);
            if (existing != null)
            {
                builtIn = true;
                if (ReadMvid(dllBytes) is Guid mvid && mvid != existing.ManifestModule.ModuleVersionId)
                    MainEntry.LogWarning(MainEntry.LogCategory.Resource, LauncherTexts.BundleModuleDiffers, name);
                return existing;
            }
            builtIn = false;
            return _context.Add(dllBytes);
        }

        private static Assembly? BuiltIn(string name)
        {
            foreach (var a in AssemblyLoadContext.Default.Assemblies)
                if (string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase)) return a;
            try
            {
                return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name));
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                return null;
            }
        }

        internal static string? ReadName(byte[] bytes)
        {
            try
            {
                using var pe = new PEReader(new MemoryStream(bytes, writable: false));
                if (!pe.HasMetadata) return null;
                var reader = pe.GetMetadataReader();
                return reader.IsAssembly ? reader.GetString(reader.GetAssemblyDefinition().Name) : null;
            }
            catch (BadImageFormatException)
            {
                return null;
            }
        }

        private static Guid? ReadMvid(byte[] bytes)
        {
            try
            {
                using var pe = new PEReader(new MemoryStream(bytes, writable: false));
                var reader = pe.GetMetadataReader();
                return reader.GetGuid(reader.GetModuleDefinition().Mvid);
            }
            catch (BadImageFormatException)
            {
                return null;
            }
        }

        /// <summary>
        /// Holds the game's modules. Every other name (the framework, the engine, the launcher, libraries)
        /// resolves in the default context, so the game shares the app's copies of them.
        /// </summary>
        private sealed class HotfixLoadContext : AssemblyLoadContext
        {
            private readonly Dictionary<string, Assembly> _modules = new(StringComparer.OrdinalIgnoreCase);

            public HotfixLoadContext() : base("hotfix", isCollectible: false) { }

            public Assembly Add(byte[] bytes)
            {
                var name = ReadName(bytes) ?? throw new BadImageFormatException("The bytes are no .NET module.");
                if (_modules.TryGetValue(name, out var loaded)) return loaded;
                var assembly = LoadFromStream(new MemoryStream(bytes, writable: false));
                _modules[name] = assembly;
                return assembly;
            }

            protected override Assembly? Load(AssemblyName assemblyName) =>
                assemblyName.Name != null && _modules.TryGetValue(assemblyName.Name, out var a) ? a : null;
        }
    }
}
