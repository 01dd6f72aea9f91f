using System;
using System.IO;
using System.Runtime.InteropServices;
using Engine;

namespace Main
{
    /// <summary>
    /// Builds the hot-update bundle the loader expects: the five module assets under the names of
    /// <see cref="HotfixModules"/> and the entry object template. Kept beside the loader so the names the
    /// build gives and the names the launcher looks for cannot drift apart.
    /// </summary>
    public static class HotfixBundleBuilder
    {
        /// <summary>
        /// The bundle of a game module, the engine-side module and the entry template made of
        /// <paramref name="entryComponentTypes"/> (full type names from the game module); the three core
        /// libraries are taken from the running .NET.
        /// </summary>
        public static AssetBundleBuilder Create(HotfixModules modules, byte[] gameModule, byte[] engineModule, params string[] entryComponentTypes)
        {
            ArgumentNullException.ThrowIfNull(modules);
            ArgumentNullException.ThrowIfNull(gameModule);
            ArgumentNullException.ThrowIfNull(engineModule);
            var builder = new AssetBundleBuilder();
            foreach (var library in new[] { modules.CoreLibrary, modules.SystemLibrary, modules.CoreExtensions })
                builder.AddBytes(HotfixModules.AssetName(library), File.ReadAllBytes(RuntimeLibrary(library)));
            builder.AddBytes(HotfixModules.AssetName(modules.EngineModule), engineModule);
            builder.AddBytes(HotfixModules.AssetName(modules.GameModule), gameModule);
            builder.AddTemplateByName(HotfixModules.EntryAssetName + ".prefab", entryComponentTypes);
            return builder;
        }

        /// <summary>Path of a library of the running .NET (its folder holds mscorlib, System and System.Core).</summary>
        public static string RuntimeLibrary(string fileName)
        {
            if (Path.GetFileName(fileName) != fileName) throw new ArgumentException("A plain file name is expected.", nameof(fileName));
            var path = Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), fileName);
            if (!File.Exists(path)) throw new FileNotFoundException("The running .NET has no " + fileName + ".", path);
            return path;
        }
    }
}
