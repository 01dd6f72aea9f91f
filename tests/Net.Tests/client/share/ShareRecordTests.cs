/*
 * Pins down the small records that carry calls and buffers, then the MessageModel that turns call
 * parameters into text and back. The record tests build each value directly and check its fields
 * or its ToString output. The model tests pass parameters through the constructor, which stores a
 * type name and JSON for each, and through GetPars, which rebuilds the values. GetPars creates
 * types from names found in a message, so several tests fix which names it must refuse.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Client.Share
{
    public class ShareRecordTests
    {
        [Theory]
        // command given with raw bytes, command kept
        [InlineData(0, 12)]
        [InlineData(3, 12)]
        [InlineData(4, 12)]
        [InlineData(5, 5)]
        [InlineData(30, 30)]
        [InlineData(255, 255)]
        public void Raw_bytes_under_a_call_command_travel_as_OtherCmd(byte given, byte kept)
        {
            var bytes = new byte[] { 1, 2 };
            // The constructor taking raw bytes replaces the low commands: 0, 3 and 4 become 12,
            // while 5 stays 5. The tuples compare arrays by reference, so the record must hold
            // this very array.
            var raw = new SendBuffer(given, bytes);
            Assert.Equal((kept, false, bytes), (raw.cmd, raw.kernel, raw.buffer));
            // A function name marks a real call, so here the command stays as given, even 3, and
            // kernel is true.
            var call = new SendBuffer(given, "Move", new object[] { 1 });
            Assert.Equal((given, true, "Move"), (call.cmd, call.kernel, call.func));
        }

        /// <summary>
        /// The name is looked up by position among the constants, not by their values. Position 37
        /// has no constant, so the number itself is shown as "37".
        /// </summary>
        [Theory]
        // buffer length, byte 7, the command shown
        [InlineData(-1, 0, "none")]
        [InlineData(7, 1, "none")]
        [InlineData(8, 1, "CallRpc")]
        [InlineData(8, 15, "ReliableTransport")]
        // code 16 is not assigned, so position 16 names the next constant
        [InlineData(8, 16, "SwitchPort")]
        [InlineData(20, 36, "ServerFull")]
        [InlineData(8, 37, "37")]
        public void A_send_buffer_names_the_command_at_the_position_its_byte_7_gives(int length, byte position, string command)
        {
            byte[]? buffer = length < 0 ? null : new byte[length];
            // Seven bytes have no index 7, so the position is not written, and the record must
            // show "none" instead of reading past the end.
            if (buffer != null && length > 7)
                buffer[7] = position;
            var send = new SendDataBuffer("p1", buffer, true);
            // A length of -1 stands for a null buffer, which is printed as length 0.
            Assert.Equal($"p1 - buffer:{Math.Max(length, 0)} - reliable:True - cmd:{command}", send.ToString());
            Assert.False(new SendDataBuffer("p1", buffer).reliable);
        }

        [Fact]
        public void A_received_buffer_shows_its_segment_s_capacity()
        {
            var segment = BufferPool.Take(300);
            try
            {
                // The text shows segment.Length, not the 5 or 9 passed beside it.
                Assert.Equal($"c - buffer:{segment.Length} - reliable:True", new RevdDataBuffer("c", segment, 5, 9, true).ToString());
                Assert.Equal("c - buffer:0 - reliable:False", new RevdDataBuffer("c", null, 0, 0, false).ToString());
            }
            finally
            {
                // Returned in finally, so a failed assertion does not keep the segment out of the
                // pool.
                BufferPool.Push(segment);
            }
        }

        [Fact]
        public void A_frame_list_counts_each_index_once()
        {
            var list = new FrameList(5);
            // frameLen is the size given to the constructor and is separate from Count, which is 2
            // after adding 3, 3 and 0.
            Assert.Equal(5, list.frameLen);
            Assert.True(list.Add(3));
            Assert.False(list.Add(3));
            Assert.True(list.Add(0));
            Assert.Equal(2, list.Count);
            Assert.True(list.ContainsKey(3));
            Assert.False(list.ContainsKey(4));
        }

        [Fact]
        public void Records_keep_what_they_are_given_and_leave_the_rest_at_defaults()
        {
            var before = DateTime.Now;
            var ack = new RevdAck(30);
            // The record adds 30 seconds to the current time itself, so its time must lie between
            // clock readings taken before and after construction, each moved by 30 seconds.
            Assert.InRange(ack.time, before.AddSeconds(30), DateTime.Now.AddSeconds(30));
            Assert.Equal(DateTimeKind.Local, ack.time.Kind);
            var point = new global::System.Net.IPEndPoint(global::System.Net.IPAddress.Loopback, 1);
            var a = new ReceiveBuffer(new byte[1], 1, point);
            // The static type of the third argument picks the constructor: an end point fills
            // remotePoint and an object fills client, leaving the other null. The cast makes that
            // choice explicit.
            var b = new ReceiveBuffer(new byte[1], 1, (object)"player");
            Assert.Equal((point, (object?)null), (a.remotePoint, a.client));
            Assert.Equal((null, (object?)"player"), (b.remotePoint, b.client));
            var server = new Constituency("s1", "10.0.0.1", 6666);
            Assert.Equal(("s1", 0, (string?)null, "10.0.0.1", (ushort)6666), (server.name, server.online, server.status, server.ip, server.port));
            Assert.True(NetSystem.CreateScene);
            Assert.Equal((5u, (ushort)2), (new AckQueue(5, 2).frame, new AckQueue(5, 2).index));
        }
    }

    /// <summary>
    /// Travels as a parameter in the model tests. The field extra is typed object, so JSON could
    /// try to name a type for it.
    /// </summary>
    public class ShareGameItem
    {
        public int count;
        public string? name;
        public object? extra;
    }

    public class MessageModelTests
    {
        [Fact]
        public void A_model_without_parameters_has_none_to_give()
        {
            var model = new MessageModel(1, "Ping", null);
            Assert.Null(model.pars);
            Assert.Null(model.GetPars());
        }

        [Fact]
        public void Parameters_go_out_as_type_names_and_JSON_and_come_back_as_values()
        {
            var item = new ShareGameItem { count = 3, name = "sword" };
            var model = new MessageModel(7, "Give", new object?[] { 5, "text", null, 2.5f, item, new List<int> { 1, 2 } });
            // The type name is stored without its assembly; GetPars refuses the form that carries
            // one.
            Assert.Equal("System.Int32", model.pars![0]!.typeName);
            Assert.Equal("5", model.pars[0]!.jsonStr);
            // A null parameter keeps its place as a null entry, so the values after it do not
            // shift: 2.5f is still at index 3.
            Assert.Null(model.pars[2]);
            var values = model.GetPars()!;
            Assert.Equal(5, values[0]);
            Assert.Equal("text", values[1]);
            Assert.Null(values[2]);
            Assert.Equal(2.5f, values[3]);
            var back = Assert.IsType<ShareGameItem>(values[4]);
            Assert.Equal((3, "sword"), (back.count, back.name));
            Assert.Equal(new List<int> { 1, 2 }, values[5]);
        }

        [Theory]
        [InlineData("System.Diagnostics.Process")]
        [InlineData("System.IO.FileInfo")]
        [InlineData("System.Int32, System.Private.CoreLib")]
        [InlineData("Net.Tests.Client.Share.NoSuchType")]
        [InlineData(null)]
        public void A_type_name_outside_the_network_rules_is_refused(string? name)
        {
            // Process and FileInfo are real types and are refused all the same, so being loadable
            // is not enough. The error names the function, which tells the reader of a log which
            // call failed.
            var model = new MessageModel { func = "Run", pars = new[] { new Parameter(name, "{}") } };
            var error = Assert.Throws<InvalidDataException>(() => model.GetPars());
            Assert.Contains("Run", error.Message);
        }

        [Fact]
        public void Type_names_inside_the_JSON_build_nothing()
        {
            // The outer type name is accepted, so the JSON is read; the nested "$type" must not
            // make the reader create a FileInfo in extra.
            var model = new MessageModel
            {
                pars = new[] { new Parameter(typeof(ShareGameItem).ToString(), "{\"count\":1,\"extra\":{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"fileName\":\"x\"}}") },
            };
            var item = Assert.IsType<ShareGameItem>(model.GetPars()![0]);
            Assert.IsNotType<FileInfo>(item.extra);
        }
    }
}
