namespace Net.Client
{
    /// <summary>The UDP client under the transport name "Ruv", which the client manager turns into a class name.</summary>
    public class RuvClient : UdpClient
    {
        public RuvClient()
        {
        }

        public RuvClient(bool useMainThread) : base(useMainThread)
        {
        }
    }
}
