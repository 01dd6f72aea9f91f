using Net.Share;
using Net.System;

namespace Net.Adapter
{
    /// <summary>The default package adapter: no head, records as they are.</summary>
    public class DataAdapter : IPackageAdapter
    {
        public int HeadCount { get; set; }

        public void Pack(ISegment stream)
        {
        }

        public bool Unpack(ISegment stream, int frame, int uid) => true;
    }
}
