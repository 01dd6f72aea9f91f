/*
 * Checks the package adapters that wrap a frame's records: a plain one, two that put an MD5 digest
 * in a head before the records, and one that only enciphers them. Make builds an adapter by name,
 * WireKit.Frame packs records with it, and a Probe reads the frame back while ErrorLines gathers
 * the errors logged for that probe's user id. A frame is five header bytes, then HeadCount head
 * bytes, then the records, so a 16-byte head puts the first record at byte 21. The password
 * setting is static, so the test that changes it restores it.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Security.Cryptography;
using System.Threading.Tasks;
using Net.Adapter;
using Net.Helper;
using Net.Share;
using Net.System;
using Net.Tests.Runtime;
using Xunit;

namespace Net.Tests.Client.Adapters
{
    // The digest adapters log through the process-wide logger, which other tests reconfigure.
    [Collection(RuntimeStatics.Name)]
    public class PackageAdapterTests
    {
        /// <summary>
        /// Covers a kernel call with a payload, a record with no payload and a raw record with a
        /// short one. The cast wraps the larger products: i = 39 gives 273, stored as 17.
        /// </summary>
        static readonly Rec[] Sample =
        {
            Rec.Call(NetCmd.CallRpc, Enumerable.Range(0, 40).Select(i => (byte)(i * 7)).ToArray()),
            Rec.Raw(NetCmd.SendHeartbeat),
            Rec.Raw(NetCmd.OtherCmd, 0x4A, 0x44, 0x00),
        };

        /// <summary>
        /// The record bytes alone, without header or head, as the reference for what an adapter
        /// must digest, encipher or restore.
        /// </summary>
        static byte[] Plain => WireKit.Records(Sample);

        public static IEnumerable<object[]> Adapters() => new[]
        {
            new object[] { "data", 0 },
            new object[] { "md5-head", 16 },
            new object[] { "md5-body", 16 },
            new object[] { "encrypt-body", 0 },
        };

        /// <summary>
        /// Returns a new adapter on each call, so two ends made here share no instance. Without a
        /// password the adapter keeps the one it took from PackageAdapterSettings.
        /// </summary>
        static IPackageAdapter Make(string name, int? password = null)
        {
            IPackageAdapter adapter = name switch
            {
                "data" => new DataAdapter(),
                "md5-head" => new MD5EncryptDataHeadAdapter(),
                "md5-body" => new MD5EncryptDataBodyAdapter(),
                "encrypt-body" => new EncryptDataBodyAdapter(),
                _ => throw new ArgumentException(name),
            };
            if (password is int p)
            {
                // DataAdapter matches no case, so a password given for "data" is ignored.
                switch (adapter)
                {
                    case MD5EncryptDataHeadAdapter a: a.Password = p; break;
                    case MD5EncryptDataBodyAdapter a: a.Password = p; break;
                    case EncryptDataBodyAdapter a: a.Password = p; break;
                }
            }
            return adapter;
        }

        [Theory]
        [MemberData(nameof(Adapters))]
        public void Both_ends_with_the_same_password_round_trip_in_place(string name, int headCount)
        {
            var sender = Make(name, 20000001);
            Assert.Equal(headCount, sender.HeadCount);
            var frame = WireKit.Frame(sender, Sample);
            // The head is the only growth an adapter may add; enciphering keeps the record length.
            Assert.Equal(Frame.HeaderSize + headCount + Plain.Length, frame.Length);
            var probe = new Probe(Make(name, 20000001));
            using var errors = new ErrorLines(probe.Uid);
            Assert.Equal(FrameFault.None, probe.Reader.ReadDatagram(WireKit.View(frame)));
            Assert.Equal(Sample, probe.Received, (a, b) => a.Same(b));
            Assert.Empty(errors.Lines);
        }

        /// <summary>
        /// Calls Unpack without a FrameReader, to pin the contract the record reader relies on:
        /// where the position ends up and what the buffer then holds.
        /// </summary>
        [Fact]
        public void Unpack_leaves_the_position_at_the_first_record_byte_with_the_records_plain()
        {
            foreach (var name in new[] { "md5-head", "md5-body", "encrypt-body" })
            {
                var frame = WireKit.Frame(Make(name), Sample);
                var segment = WireKit.View(frame);
                segment.Position = Frame.HeaderSize;
                Assert.True(Make(name).Unpack(segment, Frame.HeaderSize, 1));
                Assert.Equal(Frame.HeaderSize + Make(name).HeadCount, segment.Position);
                // The segment is a view over the frame array, so deciphering in place shows up in
                // frame itself.
                Assert.Equal(Plain, frame[segment.Position..]);
            }
        }

        [Fact]
        public void With_the_head_digest_the_records_after_byte_21_are_plain_and_the_head_is_the_enciphered_md5()
        {
            var adapter = new MD5EncryptDataHeadAdapter();
            var frame = WireKit.Frame(adapter, Sample);
            Assert.Equal(Plain, frame[21..]);
            var head = MD5.HashData(Plain);
            // ToEncrypt changes head in place, so the next line compares the enciphered digest.
            EncryptHelper.ToEncrypt(adapter.Password, head);
            Assert.Equal(head, frame[5..21]);
        }

        /// <summary>
        /// The digest covers the plain records, so a receiver has to decipher them before it can
        /// compare digests.
        /// </summary>
        [Fact]
        public void With_the_body_cipher_and_digest_the_head_is_the_md5_of_the_plain_records_which_travel_enciphered()
        {
            var frame = WireKit.Frame(new MD5EncryptDataBodyAdapter(), Sample);
            Assert.Equal(MD5.HashData(Plain), frame[5..21]);
            Assert.NotEqual(Plain, frame[21..]);
            Assert.Equal(Plain.Length, frame.Length - 21);
        }

        // Peers built earlier hold the same default password and key stream: these frames must never change.
        [Theory]
        [InlineData("encrypt-body", "03000000540F7915")]
        [InlineData("md5-head", "13000000EFF3CC63E137B4196946737CA545541BED4A0800")]
        [InlineData("md5-body", "13000000EF2E5B4E00080965DD5542686B8103F5B50F7915")]
        public void With_the_default_password_a_heartbeat_frame_has_these_exact_bytes(string name, string hex)
        {
            // The hex strings below hold only for this password, so a changed default is reported
            // here first, not as an unexplained byte mismatch.
            Assert.Equal(758293146, PackageAdapterSettings.DefaultPassword);
            var frame = WireKit.Frame(Make(name), Rec.Raw(NetCmd.SendHeartbeat));
            // Both body ciphers end in the same 0F7915, while md5-head leaves the record as plain
            // 4A0800. The length 0x13 is 19: 16 head bytes plus 3 record bytes.
            Assert.Equal(hex, Convert.ToHexString(frame));
        }

        /// <summary>
        /// If the key stream ran on from one frame to the next, a receiver that missed a frame
        /// could no longer decipher the later ones.
        /// </summary>
        [Fact]
        public void The_body_cipher_restarts_its_key_stream_for_every_frame()
        {
            var adapter = new EncryptDataBodyAdapter();
            var first = WireKit.Frame(adapter, Sample);
            var second = WireKit.Frame(adapter, Sample);
            Assert.Equal(first, second);
            Assert.NotEqual(Plain, first[5..]);
        }

        [Theory]
        [InlineData("md5-head")]
        [InlineData("md5-body")]
        public void A_frame_without_records_passes_with_the_digest_of_zero_bytes(string name)
        {
            var frame = WireKit.Frame(Make(name));
            // The length field counts the head but not the five header bytes, so an empty frame
            // states 16.
            Assert.Equal(16, BitConverter.ToInt32(frame, 0));
            var head = MD5.HashData(Array.Empty<byte>());
            if (name == "md5-head")
                EncryptHelper.ToEncrypt(PackageAdapterSettings.Password, head);
            // Only md5-head enciphers its digest; md5-body sends it as computed, so its expected
            // head stays untouched.
            Assert.Equal(head, frame[5..]);
            var probe = new Probe(Make(name));
            Assert.Equal(FrameFault.None, probe.Reader.ReadDatagram(WireKit.View(frame)));
            Assert.Empty(probe.Received);
        }

        /// <summary>
        /// Lists only the digest adapters, since encrypt-body has no head against which a changed
        /// byte could be checked.
        /// </summary>
        public static IEnumerable<object[]> Tampering()
        {
            foreach (var name in new[] { "md5-head", "md5-body" })
            {
                yield return new object[] { name, 5 };      // a head byte
                yield return new object[] { name, 20 };     // the last head byte
                yield return new object[] { name, 21 };     // the first record byte
                yield return new object[] { name, -1 };     // the last record byte
            }
        }

        [Theory]
        [MemberData(nameof(Tampering))]
        public void A_flipped_bit_in_head_or_records_drops_the_frame_with_the_digest_error(string name, int at)
        {
            var frame = WireKit.Frame(Make(name), Sample);
            // A negative offset counts from the end, so -1 becomes frame.Length - 1, whatever the
            // frame's size.
            frame[at < 0 ? frame.Length + at : at] ^= 0x01;
            var probe = new Probe(Make(name));
            using var errors = new ErrorLines(probe.Uid);
            Assert.Equal(FrameFault.Refused, probe.Reader.ReadDatagram(WireKit.View(frame)));
            Assert.Empty(probe.Received);
            // Comparing whole lists also proves that the error is logged exactly once per dropped
            // frame.
            Assert.Equal(new[] { $"[{probe.Uid}]MD5CRC校验失败!" }, errors.Lines.Select(Text));
        }

        /// <summary>
        /// With md5-head the enciphered digests differ; with md5-body the records decipher to other
        /// bytes, so their digest no longer fits the head.
        /// </summary>
        [Theory]
        [InlineData("md5-head")]
        [InlineData("md5-body")]
        public void Different_passwords_at_the_two_ends_make_the_digest_adapters_refuse_every_frame(string name)
        {
            var probe = new Probe(Make(name, 30000000));
            using var errors = new ErrorLines(probe.Uid);
            // Three frames go through one reader, to show that a refusal does not stop it and that
            // each refusal logs its own line.
            for (int i = 0; i < 3; i++)
                Assert.Equal(FrameFault.Refused, probe.Reader.ReadDatagram(WireKit.View(WireKit.Frame(Make(name, 30000001), Sample))));
            Assert.Empty(probe.Received);
            Assert.Equal(3, errors.Lines.Count);
        }

        [Fact]
        public void With_the_body_cipher_a_wrong_password_yields_records_that_never_match_the_sent_ones()
        {
            var probe = new Probe(Make("encrypt-body", 30000000));
            // The result is ignored on purpose: without a digest, wrongly deciphered bytes may or
            // may not parse as records.
            probe.Reader.ReadDatagram(WireKit.View(WireKit.Frame(Make("encrypt-body", 30000001), Sample)));
            // The count is compared first because Zip stops at the shorter list and would let a
            // missing record pass as a match.
            Assert.False(probe.Received.Count == Sample.Length && probe.Received.Zip(Sample).All(p => p.First.Same(p.Second)));
        }

        [Fact]
        public void A_body_too_short_for_the_head_is_refused_without_failing()
        {
            foreach (var name in new[] { "md5-head", "md5-body" })
            {
                var probe = new Probe(Make(name));
                using var errors = new ErrorLines(probe.Uid);
                // Fifteen bytes is one short of the 16-byte head, and the header states that
                // length correctly, so the refusal must come from the adapter.
                Assert.Equal(FrameFault.Refused, probe.Reader.ReadDatagram(WireKit.View(WireKit.RawFrame(new byte[15]))));
                Assert.Single(errors.Lines);
            }
        }

        /// <summary>
        /// Uses 9999999, the largest refused value. Setting it on an adapter does not throw; the
        /// check comes with each Pack or Unpack.
        /// </summary>
        [Theory]
        [InlineData("md5-head")]
        [InlineData("md5-body")]
        [InlineData("encrypt-body")]
        public void A_password_below_10000000_fails_every_pack_and_unpack(string name)
        {
            var adapter = Make(name, 9999999);
            var segment = new Segment(new byte[64], false);
            FrameWriter.Begin(segment, adapter);
            Assert.Equal("密码值不能小于10000000", Assert.Throws<ArgumentException>(() => adapter.Pack(segment)).Message);
            // This frame is packed with the valid default password, so the exception can come only
            // from the receiving adapter.
            var frame = WireKit.View(WireKit.Frame(Make(name)));
            frame.Position = Frame.HeaderSize;
            Assert.Equal("密码值不能小于10000000", Assert.Throws<ArgumentException>(() => adapter.Unpack(frame, Frame.HeaderSize, 1)).Message);
        }

        [Fact]
        public void All_three_adapters_start_from_the_one_password_setting()
        {
            Assert.True(PackageAdapterSettings.DefaultPassword >= 10000000);
            Assert.Equal(PackageAdapterSettings.DefaultPassword, PackageAdapterSettings.Password);
            Assert.Equal(PackageAdapterSettings.Password, new MD5EncryptDataHeadAdapter().Password);
            Assert.Equal(PackageAdapterSettings.Password, new MD5EncryptDataBodyAdapter().Password);
            Assert.Equal(PackageAdapterSettings.Password, new EncryptDataBodyAdapter().Password);
            Assert.Equal("密码值不能小于10000000", Assert.Throws<ArgumentException>(() => PackageAdapterSettings.Password = 9999999).Message);
            // The rejected assignment above must leave the old value in place.
            Assert.Equal(PackageAdapterSettings.DefaultPassword, PackageAdapterSettings.Password);
        }

        /// <summary>
        /// An adapter takes the setting when it is created, so the setting has to change before the
        /// sender is built.
        /// </summary>
        [Fact]
        public void A_changed_setting_reaches_adapters_created_afterwards()
        {
            try
            {
                PackageAdapterSettings.Password = 44444444;
                var adapter = new MD5EncryptDataBodyAdapter();
                Assert.Equal(44444444, adapter.Password);
                // The receiver is given the default password explicitly, because a plain
                // constructor would take 44444444 here and accept the frame.
                var probe = new Probe(new MD5EncryptDataBodyAdapter { Password = PackageAdapterSettings.DefaultPassword });
                using var errors = new ErrorLines(probe.Uid);
                Assert.Equal(FrameFault.Refused, probe.Reader.ReadDatagram(WireKit.View(WireKit.Frame(adapter, Sample))));
            }
            finally
            {
                // Runs even when an assertion fails; otherwise later tests would build adapters
                // with 44444444 and their fixed frames would not match.
                PackageAdapterSettings.Password = PackageAdapterSettings.DefaultPassword;
            }
        }

        /// <summary>
        /// The digest has 16 bytes, so a head of 8 cannot hold it all and a head of 20 leaves 4
        /// over. Both ends must use the same HeadCount, or they disagree on where the records
        /// start.
        /// </summary>
        [Theory]
        [InlineData("md5-head", 8)]
        [InlineData("md5-head", 20)]
        [InlineData("md5-body", 8)]
        [InlineData("md5-body", 20)]
        public void A_head_set_shorter_or_longer_than_the_digest_still_round_trips_and_sends_no_stale_bytes(string name, int headCount)
        {
            var sender = Make(name);
            sender.HeadCount = headCount;
            var segment = new Segment(new byte[256], false);
            // WireKit.Frame starts from a zeroed array, which would hide unwritten bytes. Filling
            // with 0xCC before Begin makes any head byte the adapter skips visible.
            segment.Buffer.AsSpan().Fill(0xCC);
            FrameWriter.Begin(segment, sender);
            foreach (var r in Sample)
                RecordWriter.Write(segment, r.Kernel, r.Cmd, r.Payload);
            var frame = FrameWriter.Pack(segment, sender);
            // For a head of 20 this checks bytes 21 to 24, the part behind the digest.
            if (headCount > 16)
                Assert.All(frame[21..(5 + headCount)], b => Assert.Equal(0, b));
            var receiver = Make(name);
            receiver.HeadCount = headCount;
            var probe = new Probe(receiver);
            Assert.Equal(FrameFault.None, probe.Reader.ReadDatagram(WireKit.View(frame)));
            Assert.Equal(Sample, probe.Received, (a, b) => a.Same(b));
        }

        [Theory]
        [InlineData("md5-head")]
        [InlineData("md5-body")]
        [InlineData("encrypt-body")]
        public void One_adapter_serves_many_threads_at_once(string name)
        {
            // A server holds one adapter for all its players' processing threads.
            var shared = Make(name);
            // Workers add to this from several threads, and the assertion waits until Parallel.For
            // has finished them all.
            var failures = new ConcurrentQueue<string>();
            Parallel.For(0, 4, worker =>
            {
                // Seeding with the worker number repeats the same payloads on every run, so a
                // reported worker and frame can be reproduced.
                var rng = new Random(worker);
                for (int i = 0; i < 200; i++)
                {
                    var payload = new byte[rng.Next(0, 300)];
                    rng.NextBytes(payload);
                    var sent = Rec.Raw((byte)worker, payload);
                    // Each frame gets its own reader, so the adapter is the only wire object the
                    // workers share.
                    var reader = new FrameReader(shared) { Log = _ => { } };
                    Rec? got = null;
                    reader.Records.OnRecord = (m, _) => got = new Rec(m.kernel, m.cmd, m.buffer!.AsSpan(m.index, m.count).ToArray());
                    reader.ReadDatagram(WireKit.View(WireKit.Frame(shared, sent)));
                    // A refused frame never calls OnRecord, so got stays null and counts as a
                    // failure too.
                    if (got is not Rec r || !r.Same(sent))
                        failures.Enqueue($"worker {worker} frame {i}");
                }
            });
            Assert.Empty(failures);
        }

        // "[time][Error] text" → text
        static string Text(string line) => line[(line.IndexOf("] ", StringComparison.Ordinal) + 2)..];
    }
}
