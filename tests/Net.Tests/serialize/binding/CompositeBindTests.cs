/*
 * Checks the binds for vectors, quaternions, rects, colors and operations, with their arrays and
 * lists, against exact bytes. A record opens with a bitmap, highest bit for the first field, and
 * then carries only the fields whose bits are set; arrays and lists put a varint count before
 * their records. The theories send rows of bind, value and hex through BindHarness, which writes
 * into a fresh segment and throws when a read does not consume exactly the bytes given. Further
 * tests cover reads that merge into an existing value, round trips through the framework's table,
 * and the errors for bad values, counts and short buffers.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Binding;
using Net.Serialize;
using Net.Share;
using Xunit;

namespace Net.Tests.Serialize.Bindings
{
    public class CompositeBindTests
    {
        /// <summary>
        /// Its record is 85 00 05 10 80 80 80 FC 03 07: the two bitmap bytes mark cmd, rotation and
        /// identity, then come cmd 5, the nested quaternion (bitmap 10 for w, five bytes for 1) and
        /// identity 7. The list row below repeats these bytes behind its frame and count.
        /// </summary>
        private static readonly Operation SampleOperation = new Operation(5) { rotation = new Quaternion(0, 0, 0, 1), identity = 7 };

        /// <summary>
        /// Floats travel as varints of their bit images, so 1 becomes 80 80 80 FC 03, while color
        /// bytes stay raw and 255 is a single FF. A negative integer such as -1 takes five bytes. A
        /// null operations array clears its bit, whereas an empty one sets it and writes count 0.
        /// The hex text of a color is not written: the NetColorBind row carries alpha alone.
        /// </summary>
        public static TheoryData<ISerialize, object, string> Records => new TheoryData<ISerialize, object, string>
        {
            { new NetVector3Bind(), new Vector3(1, 0, -2.5f), "A0 80 80 80 FC 03 80 80 80 81 0C" },
            { new NetVector3Bind(), new Vector3(0, 0, 0), "00" },
            { new NetVector3Bind(), new Vector3(-0f, 0, 0), "00" },
            { new NetVector3Bind(), new Vector3(0.1f, 0.1f, 0), "C0 CD 99 B3 EE 03 CD 99 B3 EE 03" },
            { new NetShareOperationBind(), SampleOperation, "85 00 05 10 80 80 80 FC 03 07" },
            { new NetShareOperationBind(), new Operation(1) { identity = 10000 }, "81 00 01 90 4E" },
            { new NetShareOperationBind(), default(Operation), "00 00" },
            { new NetShareOperationBind(), new Operation(0) { uid = 1, name2 = "z" }, "00 81 01 01 7A" },
            { new NetShareOperationListBind(), new OperationList(300, new[] { SampleOperation }), "C0 AC 02 01 85 00 05 10 80 80 80 FC 03 07" },
            { new NetShareOperationListBind(), new OperationList(0, null), "00" },
            { new NetShareOperationListBind(), new OperationList(0, new Operation[0]), "40 00" },
            { new EngineVector2IntBind(), new global::Engine.Vector2Int(3, -1), "C0 03 FF FF FF FF 0F" },
            { new EngineColor32Bind(), new global::Engine.Color32(255, 0, 128, 255), "B0 FF 80 FF" },
            { new NetColor32Bind(), new Color32(255, 0, 128, 255), "B0 FF 80 FF" },
            { new EngineRectBind(), new global::Engine.Rect(0, 0, 1, 2), "30 80 80 80 FC 03 80 80 80 80 04" },
            { new NetRectBind(), new Rect(0, 0, 1, 2), "30 80 80 80 FC 03 80 80 80 80 04" },
            { new EngineVector3ArrayBind(), new[] { new global::Engine.Vector3(0, 0, 0), new global::Engine.Vector3(0, 1, 0) }, "02 00 40 80 80 80 FC 03" },
            { new SystemCollectionsGenericListNetVector2Bind(), new List<Vector2>(), "00" },
            { new EngineQuaternionBind(), new global::Engine.Quaternion(0, 0, 0, 0), "00" },
            { new NetColorBind(), new Color(0, 0, 0, 1) { hex = "ff" }, "10 80 80 80 FC 03" },
        };

        [Theory]
        [MemberData(nameof(Records))]
        public void Writes_the_bitmap_and_only_the_present_fields(ISerialize bind, object value, string hex)
        {
            var bytes = BindHarness.WriteValue(bind, value);
            Assert.Equal(hex, Hex.Of(bytes));
            BindHarness.ReadValue(bind, bytes); // reads exactly what was written
        }

        /// <summary>
        /// WriteOnEveryRoad starts each write at position 2 among stale bytes and throws if the
        /// three kinds of segment disagree, so this comparison only has to check the one record it
        /// returns.
        /// </summary>
        [Theory]
        [MemberData(nameof(Records))]
        public void The_road_through_the_array_and_the_road_through_the_segment_write_the_same_record(ISerialize bind, object value, string hex)
        {
            Assert.Equal(hex, Hex.Of(BindHarness.WriteOnEveryRoad(bind, value)));
        }

        [Fact]
        public void A_derived_segment_keeps_its_own_writers_for_the_members_inside_a_record()
        {
            // A subclass may encode otherwise, so the road through the array is for the library's own class alone.
            var derived = new BindHarness.DerivedSegment(new byte[256]);
            // The expected count also shows that cmd and name do not pass through the overridden
            // Write(uint); a change in how either is written would alter it.
            new NetShareOperationBind().Write(new Operation(1, "name", new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1)) { identity = 5, index = 2 }, derived);
            // identity, index and the four non-zero floats of the two nested records
            Assert.Equal(6, derived.VarintCalls);
        }

        /// <summary>
        /// Squared lengths decide the vector rows: 0.1 and 0.1 give 0.02 and the field is dropped,
        /// 0.2 alone gives 0.04 and it is written. NaN is not below the limit, so it is written
        /// too. This holds only for a vector as a field of an operation; NetVector3Bind on its own
        /// writes both 0.1 values. Texts that are null or empty are absent, but an empty buffer is
        /// present with count 0.
        /// </summary>
        public static TheoryData<Operation, string> OperationPresence => new TheoryData<Operation, string>
        {
            // Vector3's own != is approximate: below a squared length of 0.03 a field counts as zero.
            { new Operation { position = new Vector3(0.1f, 0.1f, 0) }, "00 00" },
            { new Operation { direction = new Vector3(0.1f, 0.1f, 0) }, "00 00" },
            { new Operation { position = new Vector3(0.2f, 0, 0) }, "08 00 80 CD 99 B3 F2 03" },
            { new Operation { position = new Vector3(float.NaN, 0, 0) }, "08 00 80 80 80 80 FE 0F" },
            // Quaternion's is exact.
            { new Operation { rotation = new Quaternion(0, 0, 0, 0) }, "00 00" },
            { new Operation { rotation = new Quaternion(1e-30f, 0, 0, 0) }, "04 00 80 E0 84 89 6D" },
            { new Operation { name = "", name1 = "", name2 = null }, "00 00" },
            { new Operation { buffer = new byte[0] }, "00 04 00" },
        };

        [Theory]
        [MemberData(nameof(OperationPresence))]
        public void Operation_fields_follow_the_presence_rule_of_their_type(Operation operation, string hex)
        {
            Assert.Equal(hex, Hex.Of(BindHarness.Write(new NetShareOperationBind(), operation)));
        }

        [Fact]
        public void Absent_fields_read_back_as_defaults_and_present_ones_exactly()
        {
            var bind = new NetShareOperationBind();
            // The empty name and the short position leave no trace in the record, so they come
            // back as null and zero, while the empty buffer comes back as an empty array.
            var back = BindHarness.Read(bind, BindHarness.Write(bind, new Operation { name = "", buffer = new byte[0], position = new Vector3(0.1f, 0.1f, 0), index3 = -5 }));
            Assert.Null(back.name);
            Assert.Empty(back.buffer!);
            Assert.Equal(0f, back.position.x);
            Assert.Equal(-5, back.index3);

            // The comparison is made on bit images because float equality by Equals accepts any
            // NaN for another and -0 for +0; only the bits show that the NaN payload 0x123
            // survived and the sign of zero did not.
            var nan = BindHarness.Read(new NetVector3Bind(), BindHarness.Write(new NetVector3Bind(), new Vector3(BitConverter.Int32BitsToSingle(0x7FC00123), -0f, 0)));
            Assert.Equal(0x7FC00123, BitConverter.SingleToInt32Bits(nan.x));
            Assert.Equal(0, BitConverter.SingleToInt32Bits(nan.y)); // -0 is absent and comes back as +0
        }

        /// <summary>
        /// The ref overload assigns only the fields whose bits are set, so the caller's value shows
        /// through elsewhere; the overload that returns a value starts from zeros.
        /// </summary>
        [Fact]
        public void Reading_by_reference_merges_into_the_existing_value()
        {
            var onlyY = BindHarness.Write(new NetVector3Bind(), new Vector3(0, 5, 0));
            var v = new Vector3(1, 2, 3);
            new NetVector3Bind().Read(ref v, BindHarness.Over(onlyY));
            Assert.Equal((1f, 5f, 3f), (v.x, v.y, v.z));
            Assert.Equal((0f, 5f, 0f), (new NetVector3Bind().Read(BindHarness.Over(onlyY)).x, 5f, 0f));

            // The record marks just cmd and position, so name, index and buffer of the existing
            // operation must survive the read.
            var record = BindHarness.Write(new NetShareOperationBind(), new Operation(9) { position = new Vector3(0, 0, 4) });
            var op = new Operation(1) { name = "keep", position = new Vector3(7, 7, 7), buffer = new byte[] { 1 }, index = 3 };
            new NetShareOperationBind().Read(ref op, BindHarness.Over(record));
            Assert.Equal(9, op.cmd);
            Assert.Equal("keep", op.name);
            Assert.Equal(3, op.index);
            Assert.Equal(new byte[] { 1 }, op.buffer);
            // A nested record is read into a zero vector and replaces the field whole.
            Assert.Equal((0f, 0f, 4f), (op.position.x, op.position.y, op.position.z));

            var rect = new global::Engine.Rect(1, 2, 3, 4);
            // Bitmap 20 marks width alone, and the five bytes after it are the image of 2, so x, y
            // and height stay as they were.
            new EngineRectBind().Read(ref rect, BindHarness.Over(Hex.Bytes("20 80 80 80 80 04")));
            Assert.Equal((1f, 2f, 2f, 4f), (rect.x, rect.y, rect.width, rect.height));
        }

        [Fact]
        public void Bitmap_bits_beyond_the_last_field_are_ignored()
        {
            // 8F sets the bit of x and the four lowest bits, which belong to no field of a
            // three-field record. They consume no bytes: the harness would throw if the read ended
            // anywhere but after the six given.
            var v = BindHarness.Read(new NetVector3Bind(), Hex.Bytes("8F 80 80 80 FC 03"));
            Assert.Equal((1f, 0f, 0f), (v.x, v.y, v.z));
        }

        [Fact]
        public void A_framework_record_reads_back_through_the_engine_counterpart()
        {
            var bytes = BindHarness.Write(new NetVector3Bind(), new Vector3(0.1f, 0.1f, -3));
            // Both binds share field order and encoding, so a record written from one type can be
            // read as the other and written again to the same bytes.
            var engine = BindHarness.Read(new EngineVector3Bind(), bytes);
            Assert.Equal((0.1f, 0.1f, -3f), (engine.x, engine.y, engine.z));
            Assert.Equal(bytes, BindHarness.Write(new EngineVector3Bind(), engine));
        }

        /// <summary>One non-default sample per composite type; each goes through its element, array and list bind.</summary>
        public static IEnumerable<object[]> Samples()
        {
            yield return new object[] { new Vector2(1, -2) };
            yield return new object[] { new global::Engine.Vector2(1, -2) };
            // int.MinValue exercises the sign bit of the 32-bit image, where the varint needs its
            // full five bytes.
            yield return new object[] { new global::Engine.Vector2Int(int.MinValue, 2) };
            yield return new object[] { new Vector3(1, 0, 3) };
            yield return new object[] { new global::Engine.Vector3(1, 0, 3) };
            yield return new object[] { new global::Engine.Vector3Int(-1, 0, 3) };
            yield return new object[] { new Vector4(1, 2, 3, 4) };
            yield return new object[] { new global::Engine.Vector4(1, 2, 3, 4) };
            yield return new object[] { new Quaternion(0, 0.5f, 0, 1) };
            yield return new object[] { new global::Engine.Quaternion(0, 0.5f, 0, 1) };
            yield return new object[] { new Rect(1, 2, -3, 4) };
            yield return new object[] { new global::Engine.Rect(1, 2, -3, 4) };
            yield return new object[] { new global::Engine.RectInt(1, -2, 3, 4) };
            // Since hex does not travel, a sample with a text in it could not be expected to equal
            // the value read back; it is cleared here and in the Color32 sample.
            yield return new object[] { new Color(0.5f, 0, 1, 1) { hex = null } };
            yield return new object[] { new Color32(1, 0, 3, 255) { hex = null } };
            yield return new object[] { new global::Engine.Color(0.5f, 0, 1, 1) };
            yield return new object[] { new global::Engine.Color32(1, 0, 3, 255) };
        }

        [Theory]
        [MemberData(nameof(Samples))]
        public void Every_value_type_round_trips_alone_in_an_array_and_in_a_list(object sample)
        {
            var table = FrameworkTable.Entries();
            var type = sample.GetType();
            // Index 1 is left at the type's default, so a record with an empty bitmap sits between
            // two full ones; a reader that lost its place there would garble the third element.
            var array = Array.CreateInstance(type, 3);
            array.SetValue(sample, 0);
            array.SetValue(sample, 2);
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(type))!;
            list.Add(sample);
            list.Add(Activator.CreateInstance(type));
            foreach (var value in new object[] { sample, array, list })
            {
                // The table is keyed by runtime type, so the sample, its array and its list each
                // pick their own bind.
                var bind = (ISerialize)Activator.CreateInstance(table[value.GetType()])!;
                var back = BindHarness.ReadValue(bind, BindHarness.WriteValue(bind, value));
                Assert.Equal(value, back);
            }
        }

        [Fact]
        public void Operations_round_trip_with_every_field_set()
        {
            var op = new Operation(1, "name", new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1))
            {
                cmd1 = 2, cmd2 = 255, direction = new Vector3(0, -1, 0), identity = -1, uid = int.MaxValue, index = 1, index1 = 2, index2 = 3, index3 = 4,
                buffer = new byte[] { 9, 8 }, name1 = "一", name2 = "two",
            };
            // The default operation in the middle writes two zero bitmap bytes. If the reader
            // carried fields over from the element before it, the check of element 1 would fail.
            var list = new OperationList(uint.MaxValue, new[] { op, default, op });
            var back = BindHarness.Read(new NetShareOperationListBind(), BindHarness.Write(new NetShareOperationListBind(), list));
            Assert.Equal(uint.MaxValue, back.frame);
            Assert.Equal(3, back.operations!.Length);
            AssertSame(op, back.operations[0]);
            AssertSame(default, back.operations[1]);
            AssertSame(op, back.operations[2]);
        }

        /// <summary>
        /// Compares field by field, so that a failure shows which group differs. Vectors and
        /// quaternions go through Equals because Vector3's own operators are approximate and would
        /// let small differences pass.
        /// </summary>
        internal static void AssertSame(Operation expected, Operation actual)
        {
            Assert.Equal((expected.cmd, expected.cmd1, expected.cmd2, expected.name, expected.name1, expected.name2),
                (actual.cmd, actual.cmd1, actual.cmd2, actual.name, actual.name1, actual.name2));
            Assert.Equal((expected.identity, expected.uid, expected.index, expected.index1, expected.index2, expected.index3),
                (actual.identity, actual.uid, actual.index, actual.index1, actual.index2, actual.index3));
            Assert.True(expected.position.Equals(actual.position) && expected.direction.Equals(actual.direction) && expected.rotation.Equals(actual.rotation),
                $"{expected} != {actual}");
            Assert.Equal(expected.buffer, actual.buffer);
        }

        /// <summary>
        /// Two steps can produce the null error: unboxing null to a struct throws at once, while
        /// null passes a cast to an array or list type and throws when it is first used.
        /// Engine.Vector3 has the same bytes as the framework's vector, yet the untyped call
        /// demands the exact type.
        /// </summary>
        public static TheoryData<ISerialize, object?, Type> BadValues => new TheoryData<ISerialize, object?, Type>
        {
            { new NetVector3Bind(), null, typeof(NullReferenceException) },
            { new NetVector3Bind(), new global::Engine.Vector3(), typeof(InvalidCastException) },
            { new NetShareOperationArrayBind(), null, typeof(NullReferenceException) },
            { new NetShareOperationArrayBind(), new List<Operation>(), typeof(InvalidCastException) },
            { new SystemCollectionsGenericListEngineColorBind(), null, typeof(NullReferenceException) },
        };

        [Theory]
        [MemberData(nameof(BadValues))]
        public void A_missing_or_wrongly_typed_value_fails_before_anything_is_written(ISerialize bind, object? value, Type error)
        {
            var segment = BindHarness.NewSegment();
            Assert.Throws(error, () => bind.WriteValue(value, segment));
            // Position 0 means that neither a bitmap nor a count went out before the error, so a
            // caller who catches it has no partial record in the segment.
            Assert.Equal(0, segment.Position);
        }

        [Fact]
        public void A_null_stream_fails_with_the_null_reference_error()
        {
            // Even a default operation, which has no field to write, must fail, since its bitmap
            // still needs the stream.
            Assert.Throws<NullReferenceException>(() => new NetShareOperationBind().Write(default, null!));
            Assert.Throws<NullReferenceException>(() => new EngineRectBind().Read(null!));
        }

        /// <summary>
        /// The first row is the count uint.MaxValue, which no array length or list capacity can
        /// hold, hence the two different errors. The second is int.MaxValue, a valid length with no
        /// data behind it. In the third, count 8 meets the two bitmap bytes that each operation
        /// takes at the least.
        /// </summary>
        [Theory]
        [InlineData("FF FF FF FF 0F", typeof(OverflowException), typeof(ArgumentOutOfRangeException))]
        [InlineData("FF FF FF FF 07", typeof(IndexOutOfRangeException), typeof(IndexOutOfRangeException))]
        // Eight elements need at least sixteen bitmap bytes; only ten follow.
        [InlineData("08 00 00 00 00 00 00 00 00 00 00", typeof(IndexOutOfRangeException), typeof(IndexOutOfRangeException))]
        public void Counts_from_the_wire_are_bounded_before_allocation(string hex, Type arrayError, Type listError)
        {
            // The counter belongs to the current thread, so tests running in parallel do not
            // disturb it. The 64 KB allowance covers the segments, the exceptions and the asserts,
            // but not an array sized by the second row's count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Throws(arrayError, () => new NetShareOperationArrayBind().Read(BindHarness.Over(Hex.Bytes(hex))));
            Assert.Throws(listError, () => new SystemCollectionsGenericListNetShareOperationBind().Read(BindHarness.Over(Hex.Bytes(hex))));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
        }

        [Fact]
        public void A_record_that_runs_past_the_buffer_fails_with_the_range_error()
        {
            // Bitmap 10 00 announces a name, whose length 5 exceeds the single byte that is left.
            Assert.Throws<IndexOutOfRangeException>(() => new NetShareOperationBind().Read(BindHarness.Over(Hex.Bytes("10 00 05 61"))));
            // Three non-zero floats need 1 + 3 * 5 = 16 bytes, twice what this segment holds.
            Assert.Throws<IndexOutOfRangeException>(() => new NetVector3Bind().Write(new Vector3(1, 1, 1), BindHarness.NewSegment(8)));
        }
    }
}
