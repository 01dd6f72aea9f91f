using System.Collections;
using Engine;
using Engine.Window;
using Main;

namespace Game
{
    /// <summary>
    /// The demo game's entry object: announces itself, preloads (reporting progress to the launcher's window)
    /// and builds the game's scene. The networked part, with avatars and the demo server, builds on this.
    /// </summary>
    public class GameEntry : Component
    {
        /// <summary>The line the entry object writes when the game's code runs.</summary>
        public const string Marker = "game entry started GameEntry";

        private const float PreloadSeconds = 1f;

        protected override void OnCreate()
        {
            var options = DemoOptions.Read();
            // Which copy of the framework's components the game's code is bound to: the app's own, in the default context.
            var components = System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(typeof(Net.Component.ClientManager).Assembly)?.Name;
            MainEntry.Log(MainEntry.LogCategory.Procedure, Marker + " ({0}; Net.Components: {1})", typeof(GameEntry).Assembly.GetName().Name, components);
            if (options.Server.Length > 0)
                MainEntry.Log(MainEntry.LogCategory.NetWork, "game server {0} ({1})", options.Server, options.Udp ? "UDP" : "TCP");
            StartCoroutine(Preload(options));
        }

        private IEnumerator Preload(DemoOptions options)
        {
            var data = MainEntry.Data;
            data?.Dispatch(SysDataMgr.EventName.PreloadBegin);
            float start = Time.time;
            while (Time.time - start < PreloadSeconds)
            {
                data?.Dispatch(SysDataMgr.EventName.PreloadUpdate, (Time.time - start) / PreloadSeconds);
                yield return null;
            }
            data?.Dispatch(SysDataMgr.EventName.PreloadUpdate, 1f);
            data?.Dispatch(SysDataMgr.EventName.PreloadComplete);
            GameScene.Build(options);
            MainEntry.Log(MainEntry.LogCategory.Procedure, "game scene created");
        }
    }
}
