/*
 * Watches the fields in which a player holds an unfinished frame: stack, stackIndex, stackCount
 * and stackStream. The main test cuts two frames into five writes and compares the fields after
 * each one, then removes the player while bytes are held. Further tests look at a datagram
 * player's fresh state and, by reflection, at how NetPlayer's CheckIsClass walks the fields of a
 * type.
 */
using System;
using System.Linq;
using System.Reflection;
using Net.Adapter;
using Net.Server;
using Net.Share;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>What a player shows of its stream reassembly, through a frame split over reads, and after it goes.</summary>
    public class ReassemblyStateTests
    {
        static byte[] Frame(params Rec[] records) => WireKit.Frame(new DataAdapter(), records);

        /// <summary>
        /// The held bytes are turned into hex because a tuple compares arrays by reference and
        /// strings by content. It needs a live stackStream, so it cannot be used once the player is
        /// removed.
        /// </summary>
        static (int stack, int index, int count, string held) State(NetPlayer p) =>
            (p.stack, p.stackIndex, p.stackCount, Convert.ToHexString(p.stackStream!.ToArray()));

        [Fact]
        public void The_stack_fields_follow_a_frame_held_over_several_reads_and_clear_when_the_player_goes()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            var player = s.Players["10000"];
            Assert.Equal((0, 0, 0, ""), State(player));
            Assert.Equal(player.stackStream!.Position, player.stackStream.Length);

            var big = Frame(Rec.Raw(NetCmd.Local, new byte[3000]));
            var next = Frame(Rec.Raw(NetCmd.Local, 7));
            // Frame alone would mean the helper method of this class, hence the full name.
            int body = big.Length - global::Net.Share.Frame.HeaderSize;
            // Each row gives the bytes to write and the state expected afterwards. stackIndex is
            // the number of bytes held: 3, then 3 + 5 = 8, then 8 + 992 = 1000. stack rises by one
            // with each read that leaves the same frame unfinished, and starts again at 1 when a
            // new frame's start is held. The rows build on each other, so their order matters.
            var steps = new (byte[] write, int stack, int index, int count, byte[] held)[]
            {
                // Part of a header: held, length not known yet.
                (big[..3], 1, 3, 0, big[..3]),
                // The header completes: the body length is known.
                (big[3..8], 2, 8, body, big[..8]),
                (big[8..1000], 3, 1000, body, big[..1000]),
                // The frame completes and the next one begins in the same read: only its start is held.
                (big[1000..].Concat(next[..2]).ToArray(), 1, 2, 0, next[..2]),
                // Nothing left over.
                (next[2..], 0, 0, 0, Array.Empty<byte>()),
            };
            foreach (var (write, stack, index, count, held) in steps)
            {
                // Read before the write. The wait then asks for the expected index and for Ticks
                // to have moved on by at least two, so the fields are not compared on the index
                // alone.
                int turn = player.Ticks;
                peer.Write(write);
                Kit.WaitUntil(() => player.stackIndex == index && player.Ticks > turn + 1, "the read of " + write.Length + " bytes", null, () => State(player).ToString());
                Assert.Equal((stack, index, count, Convert.ToHexString(held)), State(player));
            }
            // Both frames must also have been dispatched whole, in the order they were written.
            Assert.Equal(3000, peer.NextOf(NetCmd.Local).Payload.Length);
            Assert.Equal(new byte[] { 7 }, peer.NextOf(NetCmd.Local).Payload);

            peer.Write(next[..4]);
            Kit.WaitUntil(() => player.stackIndex == 4, "a held start");
            // The player's own reference is null after removal, so the stream is kept here to
            // check that it was closed: CanRead is false on a closed stream.
            var stream = player.stackStream!;
            s.RemoveClient(player);
            Assert.Null(player.stackStream);
            Assert.False(stream.CanRead);
            Assert.Equal((0, 0, 0), (player.stack, player.stackIndex, player.stackCount));
        }

        /// <summary>
        /// Accepts the player directly by address, without a peer. The stream must already exist,
        /// empty, before any datagram is read.
        /// </summary>
        [Fact]
        public void A_datagram_player_gets_an_empty_reassembly_stream_at_accept()
        {
            using var server = new Closing(new TestServer());
            server.S.StartOnNewPort();
            var player = server.S.AcceptDatagram(Kit.Address(7));
            Assert.NotNull(player.stackStream);
            Assert.Equal((0, 0, 0, 0L), (player.stack, player.stackIndex, player.stackCount, player.stackStream!.Length));
        }

#pragma warning disable CS0649 // read only by reflection
        /// <summary>
        /// A chain of structs with a string at its end. From Deep1 it takes five steps to reach
        /// Deep6, which holds Text; from Deep0 it takes six.
        /// </summary>
        struct Deep0 { public Deep1 Next; }
        struct Deep1 { public Deep2 Next; }
        struct Deep2 { public Deep3 Next; }
        struct Deep3 { public Deep4 Next; }
        struct Deep4 { public Deep5 Next; }
        struct Deep5 { public Deep6 Next; }
        struct Deep6 { public string Text; }
        struct Flat { public int A; public double B; public NetCmdKind Kind; }
        /// <summary>
        /// Mixes a field that leads to no class with one that does, so the walk has to go on after
        /// Flat and find the object inside Inner.
        /// </summary>
        struct Shallow { public Flat F; public Inner In; }
        struct Inner { public object Value; }
        enum NetCmdKind { One }
        sealed class Holder { public int A; public string? S; }
        /// <summary>
        /// Its string field is private and the expected answer is false, so the walk looks at
        /// public fields.
        /// </summary>
        sealed class OnlyPrivate { public int A; string? hidden = null; public override string ToString() => hidden ?? ""; }
#pragma warning restore CS0649

        [Theory]
        [InlineData(typeof(Flat), false)]
        [InlineData(typeof(Holder), true)]
        [InlineData(typeof(OnlyPrivate), false)]
        [InlineData(typeof(Shallow), true)]
        // A class field five value-type steps down is seen; six are past the walk's bound.
        [InlineData(typeof(Deep2), true)]
        [InlineData(typeof(Deep1), true)]
        [InlineData(typeof(Deep0), false)]
        public void CheckIsClass_finds_a_class_field_through_value_types_up_to_five_steps(Type type, bool expected)
        {
            // The method is private and is found by its name as text, so renaming it breaks this
            // test at run time and not at compile time.
            var method = typeof(NetPlayer).GetMethod("CheckIsClass", BindingFlags.NonPublic | BindingFlags.Static)!;
            var args = new object[] { type, 0, true };
            Assert.Equal(expected, (bool)method.Invoke(null, args)!);
        }
    }
}
