using System.Collections.Generic;

namespace Main
{
    /// <summary>
    /// File names of the code modules in the hot-update bundle; each lies in the bundle as a text asset named
    /// with its file name followed by ".bytes". The bundle's build must use the same names.
    /// </summary>
    public sealed class HotfixModules
    {
        public const string AssetSuffix = ".bytes";

        /// <summary>Name of the game's entry object template in the bundle.</summary>
        public const string EntryAssetName = "gameentry";

        public string CoreLibrary = "mscorlib.dll";
        public string SystemLibrary = "System.dll";
        public string CoreExtensions = "System.Core.dll";

        /// <summary>The framework's engine-side module (the network components), also built into the app.</summary>
        public string EngineModule = "Net.Components.dll";

        /// <summary>The game's main code module; it exists only in the bundle.</summary>
        public string GameModule = "Game.dll";

        /// <summary>The five modules handed over as supplementary type data, in this order.</summary>
        public IReadOnlyList<string> MetadataOrder => new[] { CoreLibrary, SystemLibrary, CoreExtensions, EngineModule, GameModule };

        public static string AssetName(string moduleFileName) => moduleFileName + AssetSuffix;
    }
}
