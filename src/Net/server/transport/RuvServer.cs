namespace Net.Server
{
    /// <summary>The UDP server under the name the reliable-UDP transport goes by.</summary>
    public class RuvServer<Player, Scene> : UdpServer<Player, Scene>
        where Player : NetPlayer, new() where Scene : NetScene<Player>, new()
    {
        public RuvServer()
        {
        }
    }

    /// <summary>The reliable-UDP server over <see cref="NetPlayer"/> and <see cref="DefaultScene"/>.</summary>
    public class RuvServer : RuvServer<NetPlayer, DefaultScene>
    {
        public RuvServer()
        {
        }
    }
}
