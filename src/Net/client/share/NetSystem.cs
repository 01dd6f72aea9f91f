namespace Net.Share
{
    /// <summary>Process-wide switches of the framework.</summary>
    public class NetSystem
    {
        public static bool CreateScene = true;

        public NetSystem()
        {
        }
    }
}
