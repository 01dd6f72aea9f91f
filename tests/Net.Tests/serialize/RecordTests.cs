/*
 * Pins the behaviour of the call and operation records: how parameters are read through a moving
 * cursor, when a payload slice is copied, what equality and the hash cover, and what the
 * constructors, Copy and ToString produce. The typed readers on RPCModel and FuncData each take
 * the next parameter, so the order of the asserts in those tests matters.
 */
using System;
using Net.Share;
using Xunit;

namespace Net.Tests.Serialize
{
    public class RecordTests
    {
        [Fact]
        public void Readers_take_exact_types_and_move_the_cursor_even_on_a_failed_cast()
        {
            // The cursor moves before the cast is tried: the short fails as an int but is used up,
            // and so is the 9 that AsString turns into null. A read past the end throws and leaves
            // the cursor at 4.
            var model = new RPCModel(NetCmd.CallRpc, "f", new object?[] { (short)3, 7, 9, "x" });
            Assert.Throws<InvalidCastException>(() => model.AsInt);
            Assert.Equal(1, model.parsIndex);
            Assert.Equal(7, model.AsInt);
            Assert.Null(model.AsString);
            Assert.Equal(3, model.parsIndex);
            Assert.Equal("x", model.AsString);
            Assert.Throws<IndexOutOfRangeException>(() => model.Obj);
            Assert.Equal(4, model.parsIndex);
        }

        [Fact]
        public void To_string_fails_where_As_string_gives_null()
        {
            // Two equal values, so that each of the two reads has an int to fail on.
            var data = new FuncData("f", new object?[] { 5, 5 });
            Assert.Throws<InvalidCastException>(() => data.To<string>());
            Assert.Null(data.AsString);
        }

        [Fact]
        public void Enum_and_underlying_integer_count_as_the_same_type_and_null_value_type_fails()
        {
            // Unboxing accepts an enum as its underlying int and the reverse, so Monday reads as 1
            // and 2 as Tuesday. Unboxing null to a value type throws NullReferenceException.
            var data = new FuncData("f", new object?[] { DayOfWeek.Monday, 2, null });
            Assert.Equal(1, data.AsInt);
            Assert.Equal(DayOfWeek.Tuesday, data.To<DayOfWeek>());
            Assert.Throws<NullReferenceException>(() => data.AsInt);
            Assert.Throws<NullReferenceException>(() => new FuncData("f", null).Obj);
        }

        [Fact]
        public void Buffer_copies_the_slice_until_Flush_makes_it_the_records_own()
        {
            var bytes = new byte[64];
            for (int i = 0; i < bytes.Length; i++)
                bytes[i] = (byte)i;
            // The record points at bytes 10 to 19 of a larger array that it does not own, so each
            // read of Buffer returns a new copy. ToString still reports the length of the whole
            // array, 64.
            var model = new RPCModel(NetCmd.CallRpc, true, bytes, 10, 10);
            Assert.Equal(new byte[] { 10, 11, 12, 13, 14, 15, 16, 17, 18, 19 }, model.Buffer);
            Assert.NotSame(model.Buffer, model.Buffer);
            Assert.EndsWith("数据:64", model.ToString());
            model.Flush();
            Assert.Equal(0, model.index);
            Assert.Equal(10, model.count);
            Assert.True(model.isFill);
            // After Flush the array is exactly the slice and Buffer hands out the field itself, so
            // a caller's changes now reach the record.
            Assert.Same(model.buffer, model.Buffer);
            var own = model.buffer;
            // A second Flush must not copy again.
            model.Flush();
            Assert.Same(own, model.buffer);
            Assert.Empty(new RPCModel(1, false, null!, 0, 0).Buffer);
        }

        [Fact]
        public void Equality_and_hash_ignore_payload_parameters_and_cursor()
        {
            var a = new RPCModel(NetCmd.CallRpc, "f", new object?[] { 1 });
            var b = new RPCModel(NetCmd.CallRpc, "f", new object?[] { 2, 3 }) { parsIndex = 1, buffer = new byte[3] };
            Assert.True(a == b);
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
            // bigData does count towards equality, unlike the parameters, cursor and buffer that
            // already differ above.
            b.bigData = true;
            Assert.True(a != b);
            Assert.False(a.Equals("f"));
        }

        [Fact]
        public void Hash_follows_the_documented_formula()
        {
            var model = new RPCModel(NetCmd.Scene, true, null!, 3, 4) { methodHash = 5, serialize = true };
            int h = 17;
            unchecked
            {
                // Each step multiplies by 23, so the order of the parts matters: 17 becomes 392
                // after the first and 9020 after the second. The sixth step passes int.MaxValue,
                // and unchecked lets it wrap.
                foreach (var part in new[] { 1, 4, 3, 4, 0, 5, 1, 0 })
                    h = h * 23 + part;
            }
            Assert.Equal(h, model.GetHashCode());
        }

        /// <summary>
        /// A code without a constant, such as 16 or 100, gives an empty name instead of an
        /// exception.
        /// </summary>
        [Theory]
        [InlineData(18, "Identify")]
        [InlineData(0, "EntityRpc")]
        [InlineData(37, "ServerFull")]
        [InlineData(16, "")]
        [InlineData(100, "")]
        public void Text_names_the_command(byte cmd, string name)
        {
            var model = new RPCModel(cmd, "m", null) { methodHash = 7 };
            Assert.Equal("指令:" + name + " 内核:True 方法:m 哈希方法:7 数据:0", model.ToString());
        }

        [Fact]
        public void Command_codes_are_0_to_37_without_16_and_unique()
        {
            // One slot for each possible byte, so a duplicate is caught at whichever constant
            // comes second. The codes 0 to 37 without 16 make 37.
            var seen = new bool[256];
            int count = 0;
            foreach (var field in typeof(NetCmd).GetFields())
            {
                var value = (byte)field.GetRawConstantValue()!;
                Assert.False(seen[value]);
                seen[value] = true;
                count++;
            }
            Assert.Equal(37, count);
            Assert.False(seen[16]);
            Assert.True(seen[37]);
        }

        [Fact]
        public void Copy_of_a_call_keeps_only_command_payload_and_kernel()
        {
            // The function name and parameters are dropped, and the missing payload becomes an
            // empty array, not null.
            var copy = new RPCModel(NetCmd.CallRpc, "f", new object?[] { 1 }).Copy();
            Assert.True(copy.kernel);
            Assert.False(copy.serialize);
            Assert.Null(copy.func);
            Assert.Null(copy.pars);
            Assert.Empty(copy.buffer!);
        }

        [Fact]
        public void Operation_constructors_fill_only_their_fields()
        {
            var op = new Operation(3, "a", new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1));
            Assert.Equal(0, op.identity + op.uid + op.index + op.index1 + op.index2 + op.index3);
            Assert.Null(op.buffer);
            Assert.Null(op.name1);
            Assert.Equal(0f, op.direction.x + op.direction.y + op.direction.z);
            // The third vector is stored in direction, so this overload carries a scale there.
            var scaled = new Operation(3, 7, new Vector3(1, 0, 0), new Quaternion(0, 0, 0, 1), new Vector3(2, 2, 2));
            Assert.Equal(7, scaled.identity);
            Assert.Equal(2f, scaled.direction.x);
            var text = new Operation(2, "a").ToString();
            Assert.Equal("2:a:" + new Vector3() + ":" + new Quaternion() + ":" + new Vector3(), text);
        }

        [Fact]
        public void OperationList_constructors()
        {
            Assert.Null(new OperationList(5).operations);
            var list = new OperationList(new Operation[2]);
            Assert.Equal(0u, list.frame);
            // An array's ToString gives its type name, so the text shows neither the length nor
            // the elements.
            Assert.Equal("frame:0 - opers:Net.Share.Operation[]", list.ToString());
        }
    }
}
