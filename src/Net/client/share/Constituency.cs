namespace Net.Share
{
    /// <summary>A server entry of a server list: name, load and status, or name and address.</summary>
    public class Constituency
    {
        public string? name;
        public int online;
        public string? status;
        public string? ip;
        public ushort port;

        public Constituency()
        {
        }

        public Constituency(string? name, int online, string? status)
        {
            this.name = name;
            this.online = online;
            this.status = status;
        }

        public Constituency(string? name, string? ip, ushort port)
        {
            this.name = name;
            this.ip = ip;
            this.port = port;
        }
    }
}
