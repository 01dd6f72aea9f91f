using Net.Share;

namespace Net.Server
{
    public partial class NetPlayer
    {
        /// <summary>The player's open chunked transfers, outgoing and incoming in tables of their own; closed with the player.</summary>
        public TransferTable BigDataDic { get; } = new TransferTable();
    }
}
