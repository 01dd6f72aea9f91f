using System;
using Main;

namespace Korvil.Demo
{
    /// <summary>Follows the launcher's chain: whether the game's entry object exists yet, or why the chain stopped.</summary>
    internal sealed class ChainWatch
    {
        public ChainWatch()
        {
            if (MainEntry.Hotfix == null)
            {
                Failure = "the launcher did not start (see the log)";
                return;
            }
            MainEntry.Hotfix.LoadFail += reason => Failure ??= reason;
            if (MainEntry.ResourceManager != null) MainEntry.ResourceManager.CheckVersionFail += reason => Failure ??= "版本检查失败: " + reason;
        }

        public string? Failure { get; private set; }

        public bool GameStarted => MainEntry.Hotfix?.GameEntry != null;
    }
}
