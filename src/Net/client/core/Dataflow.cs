using System.Text;

namespace Net.Share
{
    /// <summary>One second of traffic, filled by a client and, with one entry per processing group, by a server.</summary>
    public struct Dataflow
    {
        /// <summary>Frames sent.</summary>
        public int sendNumber;
        /// <summary>Bytes sent.</summary>
        public int sendCount;
        /// <summary>Reads or datagrams received.</summary>
        public int receiveNumber;
        /// <summary>Bytes received.</summary>
        public int receiveCount;
        /// <summary>Records dispatched.</summary>
        public int resolveNumber;
        public long outflowTotal;
        public long inflowTotal;
        /// <summary>Network loop turns in the second.</summary>
        public int FPS;
        /// <summary>Loop turns of each processing group (servers only).</summary>
        public FPSEntity[]? FPSArray;

        public string FPSToString()
        {
            if (FPSArray == null)
                return string.Empty;
            var text = new StringBuilder();
            foreach (var entity in FPSArray)
                text.AppendFormat("FPS{0}:{1} ", entity.Id, entity.FPS);
            return text.ToString();
        }
    }

    /// <summary>Loop turns in one second of one processing group.</summary>
    public struct FPSEntity
    {
        public int Id;
        public int FPS;

        public FPSEntity(int id, int fps)
        {
            Id = id;
            FPS = fps;
        }
    }

    public delegate void NetworkDataTraffic(Dataflow dataflow);
}
