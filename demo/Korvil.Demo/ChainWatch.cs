using System;
using Engine;
using Main;

namespace Korvil.Demo
{
    /// <summary>Follows the launcher's chain into the game: whether the game's entry object exists yet, or why the chain or the game stopped.</summary>
    internal sealed class ChainWatch
    {
        public ChainWatch()
        {
            if (MainEntry.Hotfix == null)
            {
                _failure = "the launcher did not start (see the log)";
                return;
            }
            MainEntry.Hotfix.LoadFail += reason => _failure ??= reason;
            if (MainEntry.ResourceManager != null) MainEntry.ResourceManager.CheckVersionFail += reason => _failure ??= "the version check failed: " + reason;
        }

        // Where the game leaves the reason it gave up (on its game server); the game's module is not referenced here.
        private const string GameFailurePath = "demo/failure";

        private string? _failure;

        public string? Failure => _failure ??= Resources.Load<TextAsset>(GameFailurePath)?.text;

        public bool GameStarted => MainEntry.Hotfix?.GameEntry != null;
    }
}
