/*
 * Logs a peer in to a server with default settings and to one with changed settings, then reads
 * the values back from the RuvKernel of the player created by the login.
 */
using Net.Plugins;
using Net.Share;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>The datagram servers give every player's kernel the resend and window settings they were given.</summary>
    public class UdpKernelSettingsTests
    {
        [Theory]
        [MemberData(nameof(UdpServerTests.Udp), MemberType = typeof(UdpServerTests))]
        public void A_player_s_kernel_takes_the_server_s_resend_and_window_settings(Variant variant)
        {
            using (var plain = new WireServer(variant))
            using (var peer = plain.Connect())
            {
                peer.LogIn();
                // The first player on a fresh server has id 10000, and Players is keyed by its
                // text.
                var kernel = (RuvKernel)plain.S.Players["10000"].Ruv!;
                Assert.Equal((false, 100, 1000), (kernel.EstimateRTO, kernel.QuickAllowance, kernel.RTO));
            }
            // Each value differs from the default asserted above, so a kernel left at its defaults
            // fails. They are set in the callback, before the peer connects.
            using (var tuned = new WireServer(variant, s =>
            {
                s.EstimateRTO = true;
                s.QuickAllowance = 700;
                s.RTO = 400;
                s.FlowControl = FlowControlMode.Quick;
            }))
            using (var peer = tuned.Connect())
            {
                peer.LogIn();
                var kernel = (RuvKernel)tuned.S.Players["10000"].Ruv!;
                Assert.Equal((true, 700, 400, FlowControlMode.Quick), (kernel.EstimateRTO, kernel.QuickAllowance, kernel.RTO, kernel.FlowControl));
            }
        }
    }
}
