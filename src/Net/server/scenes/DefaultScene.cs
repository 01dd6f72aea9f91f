namespace Net.Server
{
    /// <summary>The plain scene of the framework's closed server classes.</summary>
    public class DefaultScene : NetScene<NetPlayer>
    {
        public DefaultScene()
        {
        }
    }
}
