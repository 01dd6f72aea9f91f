using Main;
using Net.EngineComponent;
using Net.Share;

namespace Game
{
    /// <summary>The scene manager of the game: says when another player's avatar appears and when a player leaves.</summary>
    internal sealed class DemoSceneManager : NetworkSceneManager
    {
        public const string AppearedLine = "another player's avatar appeared uid={0}";

        public override void OnNetworkObjectCreate(Operation opt, NetworkObject identity)
        {
            base.OnNetworkObjectCreate(opt, identity);
            MainEntry.Log(MainEntry.LogCategory.NetWork, AppearedLine, opt.uid);
        }

        public override void OnPlayerExit(Operation opt)
        {
            MainEntry.Log(MainEntry.LogCategory.NetWork, "a player left uid={0}", opt.identity);
            base.OnPlayerExit(opt);
        }
    }
}
