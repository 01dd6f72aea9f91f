using System;
using System.Collections.Generic;
using System.Linq;
using Net.Adapter;
using Net.Share;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>
    /// Damaged and random input on both receive roads: the server never fails, never holds more than a frame, and
    /// answers the next sound input. Seeded; SERVER_FUZZ_ROUNDS runs it longer.
    /// </summary>
    public class FuzzTests
    {
        static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("SERVER_FUZZ_ROUNDS"), out int n) ? n : 30;

        static readonly byte[] Commands = Enumerable.Range(0, 40).Select(i => (byte)i).Where(c => c != NetCmd.Disconnect).ToArray();

        static byte[] Garbage(Random random)
        {
            var records = Enumerable.Range(0, random.Next(0, 6)).Select(_ =>
            {
                var payload = new byte[random.Next(0, 64)];
                random.NextBytes(payload);
                return new Rec(random.Next(2) == 0, Commands[random.Next(Commands.Length)], payload);
            }).ToArray();
            var frame = WireKit.Frame(new DataAdapter(), records);
            // Damage some frames: a flipped byte anywhere, a cut-off tail, or bytes of nothing at all.
            switch (random.Next(4))
            {
                case 0:
                    frame[random.Next(frame.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    frame = frame.AsSpan(0, random.Next(1, frame.Length + 1)).ToArray();
                    break;
                case 2:
                    frame = new byte[random.Next(1, 40)];
                    random.NextBytes(frame);
                    break;
            }
            return frame;
        }

        static int HeartbeatAnswers(TestServer s)
        {
            int count = 0;
            var reader = new FrameReader(new DataAdapter()) { LogHeaderFaults = false };
            reader.Records.OnRecord = (model, segment) =>
            {
                if (model.cmd == NetCmd.RevdHeartbeat)
                    count++;
            };
            foreach (var (_, frame) in s.Captured.ToArray())
                reader.ReadDatagram(WireKit.View(frame));
            return count;
        }

        [Theory]
        [InlineData(11)]
        [InlineData(4099)]
        public void DamagedStreamsNeverStopTheServer(int seed)
        {
            var random = new Random(seed);
            using var server = new Closing(new TestServer { PackageSize = 4096 });
            var s = server.S;
            var port = s.StartOnNewPort();
            for (int round = 0; round < Rounds; round++)
            {
                using (var peer = new RawPeer(port))
                {
                    peer.NextOf(NetCmd.Identify);
                    for (int i = 0; i < 20; i++)
                        peer.Write(Garbage(random));
                    s.WaitTurns(2);
                    Assert.All(s.AllClients.Values, p => Assert.True(p.stackIndex <= 4096 + Frame.HeaderSize, $"seed {seed}: {p.stackIndex} bytes held"));
                }
                using var check = new RawPeer(port);
                check.NextOf(NetCmd.Identify);
                check.Send(Rec.Raw(NetCmd.SendHeartbeat));
                Assert.True(check.NextOf(NetCmd.RevdHeartbeat).Cmd == NetCmd.RevdHeartbeat, $"seed {seed}, round {round}");
            }
            Assert.All(s.ThreadGroups, g => Assert.True(g.Thread!.IsAlive, $"seed {seed}: a processing thread ended"));
        }

        [Theory]
        [InlineData(5)]
        [InlineData(8191)]
        public void DamagedDatagramsAreDroppedAndTheNextSoundOneIsAnswered(int seed)
        {
            var random = new Random(seed);
            using var server = new Closing(new TestServer());
            var s = server.S;
            s.StartOnNewPort();
            var address = Kit.Address(9000 + seed % 1000);
            var heartbeat = WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.SendHeartbeat));
            for (int round = 0; round < Rounds; round++)
            {
                int before = HeartbeatAnswers(s);
                for (int i = 0; i < 20; i++)
                    s.ReceiveProcessed(address, WireKit.View(Garbage(random)), false);
                s.ReceiveProcessed(address, WireKit.View(heartbeat), false);
                // A damaged byte can make a Disconnect, and what its player still had queued goes with it; else the
                // sound heartbeat is answered (damaged input may ask for answers too, hence at least one more).
                var player = s.AllClients.TryGetValue(address, out var p) ? p : null;
                Kit.WaitUntil(() => HeartbeatAnswers(s) > before || player == null || player.isDispose, $"seed {seed}: the heartbeat answer of round {round}");
            }
            Assert.True(s.ThreadGroups[0].Thread!.IsAlive, $"seed {seed}");
        }
    }
}
