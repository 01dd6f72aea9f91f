using System;
using System.Collections.Generic;

namespace Net.Share
{
    /// <summary>The fragment indexes received so far of one frame.</summary>
    public class FrameList
    {
        public int frameLen;
        public HashSet<ushort> datas;
        public long streamPos;
        public int dataCount;
        public DateTime time;
        public uint frame;

        public FrameList(ushort entry)
        {
            frameLen = entry;
            datas = new HashSet<ushort>();
        }

        public int Count => datas.Count;

        public bool ContainsKey(ushort index) => datas.Contains(index);

        /// <summary>True when the index was new.</summary>
        public bool Add(ushort index) => datas.Add(index);
    }
}
