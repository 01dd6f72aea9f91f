using Engine;
using Newtonsoft.Json;

namespace Game
{
    /// <summary>
    /// What the demo's command line tells the game (the game server to join, the transport), handed over by
    /// the launching program as a JSON text resource under <see cref="ResourcePath"/>.
    /// </summary>
    public sealed class DemoOptions
    {
        public const string ResourcePath = "demo/options";

        /// <summary>HOST:PORT of the game server; empty when none is given.</summary>
        public string Server = "";

        public bool Udp;

        /// <summary>The local avatar walks a small circle by itself, for tests and demos without a keyboard.</summary>
        public bool Walk;

        public static DemoOptions Read()
        {
            var text = Resources.Load<TextAsset>(ResourcePath)?.text;
            if (string.IsNullOrWhiteSpace(text)) return new DemoOptions();
            try
            {
                return JsonConvert.DeserializeObject<DemoOptions>(text) ?? new DemoOptions();
            }
            catch (JsonException e)
            {
                Log.Warning("demo options unreadable, defaults used: " + e.Message);
                return new DemoOptions();
            }
        }
    }
}
