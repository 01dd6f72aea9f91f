/*
 * Pins the number of every NetCmd constant by reading the constants through reflection and
 * comparing them with a table whose array index is the code.
 */
using System;
using System.Linq;
using System.Reflection;
using Net.Share;
using Xunit;

namespace Net.Tests.Client
{
    public class NetCmdTests
    {
        // Peers on both ends switch on these numbers; a renumbered constant breaks every older client.
        static readonly string[] Names =
        {
            "EntityRpc", "CallRpc", "SafeCall", "Local", "Scene", "SceneRT", "Notice", "NoticeRT", "SendHeartbeat", "RevdHeartbeat",
            "ThreadRpc", "QuitGame", "OtherCmd", "SafeCallAsync", "SyncPropertyData", "ReliableTransport", null!, "SwitchPort", "Identify",
            "OperationSync", "Broadcast", "Connect", "Disconnect", "LocalRT", "Ping", "PingCallback", "SyncVarGet", "SyncVarNetObj", "P2P",
            "SyncVarP2P", "UploadData", "Download", "SingleCall", "Response", "GatewayRelay", "QueueUp", "QueueCancellation", "ServerFull",
        };

        [Fact]
        public void Every_command_has_its_fixed_code_and_16_is_unassigned()
        {
            // GetRawConstantValue works only on const fields, and the unboxing cast throws if a
            // constant is not a byte.
            var declared = typeof(NetCmd).GetFields(BindingFlags.Public | BindingFlags.Static)
                .ToDictionary(f => f.Name, f => (byte)f.GetRawConstantValue()!);
            // The null at index 16 is dropped after numbering, so SwitchPort still gets 17.
            var expected = Names.Select((name, code) => (name, code)).Where(p => p.name != null).ToDictionary(p => p.name, p => (byte)p.code);
            // Dictionaries promise no order, so both sides are sorted by code.
            Assert.Equal(expected.OrderBy(p => p.Value), declared.OrderBy(p => p.Value));
        }
    }
}
