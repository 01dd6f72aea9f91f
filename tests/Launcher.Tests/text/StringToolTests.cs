using System.Collections.Generic;
using System.Linq;
using System.Text;
using Xunit;

namespace Launcher.Tests.Text
{
    public class StringFastBuilderTests
    {
        [Theory]
        [InlineData(0.5f, "0.5")]
        [InlineData(100f, "100")]
        [InlineData(0.001f, "0.001")]
        [InlineData(123.456f, "123.456")]
        [InlineData(0.1f, "0.1")]
        [InlineData(12345678f, "12345678")]
        [InlineData(-2.25f, "-2.25")]
        [InlineData(1e-7f, "0.0000001")]
        [InlineData(0f, "0")]
        [InlineData(float.NaN, "0")]
        [InlineData(1f, "1")]
        [InlineData(3.1415927f, "3.141593")]
        [InlineData(1234567.5f, "1234568")] // a half rounds to the even neighbour
        [InlineData(1234568.5f, "1234568")]
        public void Float_text_has_seven_significant_digits(float value, string expected) =>
            Assert.Equal(expected, new StringFastBuilder().Append(value).ToString());

        [Theory]
        [InlineData(0, "0")]
        [InlineData(-1, "-1")]
        [InlineData(int.MinValue, "-2147483648")]
        [InlineData(int.MaxValue, "2147483647")]
        [InlineData(1000, "1000")]
        public void Int_text(int value, string expected)
        {
            Assert.Equal(expected, new StringFastBuilder().Append(value).ToString());
            Assert.Equal(expected, StringHelper.IntToStr(value));
        }

        [Fact]
        public void Ulong_and_negative_zero_text()
        {
            Assert.Equal("18446744073709551615", StringHelper.UlongToStr(ulong.MaxValue));
            Assert.Equal("0", StringHelper.FloatToStr(-0f));
        }

        [Theory]
        [InlineData(2, "ab", "c", 4)]
        [InlineData(4, "abcd", "123456789", 13)]
        [InlineData(8, "a", "bc", 8)]
        [InlineData(0, "", "x", 1)]
        public void Growth_takes_the_larger_of_added_need_and_doubling(int capacity, string first, string second, int grown)
        {
            var b = new StringFastBuilder(capacity).Append(first);
            Assert.Equal(capacity, b.Capacity);
            b.Append(second);
            Assert.Equal(grown, b.Capacity);
            Assert.Equal(first + second, b.ToString());
        }

        [Fact]
        public void Number_appends_make_room_first()
        {
            var b = new StringFastBuilder(4).Append(7);
            Assert.Equal(20, b.Capacity); // 4 + 16 beats 8
            Assert.Equal(52, b.Append(7UL).Capacity); // 20 + 32
        }

        [Fact]
        public void To_string_is_cached_until_a_change()
        {
            var b = new StringFastBuilder();
            Assert.True(b.IsEmpty());
            Assert.Equal("", b.ToString());
            Assert.True(b.IsEmpty());
            var s = "given";
            Assert.Same(s, b.Set(s).ToString());
            var first = b.Append("!").ToString();
            Assert.Same(first, b.ToString());
            Assert.Equal("given!", first);
            Assert.True(b.Set("").IsEmpty());
            Assert.Equal("a1b", b.Set("a", 1, "b").ToString());
            Assert.Equal("a12", b.Set(new object?[] { "a", 1, null, 2 }).ToString());
            Assert.Equal("xy", b.Set("x", "y").ToString());
            Assert.Equal("1234", b.Set(1, 2, 3, 4).ToString());
        }

        [Theory]
        [InlineData("aaa", "a", "bb", "bbbbbb")]
        [InlineData("aaaa", "aa", "a", "aa")]
        [InlineData("abcabc", "bc", null, "aa")]
        [InlineData("abc", "", "x", "abc")]
        [InlineData("abc", "abcd", "x", "abc")]
        [InlineData("xabx", "ab", "abab", "xababx")] // replaced text is not scanned again
        public void Replace_does_not_overlap(string content, string old, string? replacement, string expected) =>
            Assert.Equal(expected, new StringFastBuilder(2).Append(content).Replace(old, replacement).ToString());

        [Fact]
        public void Is_modified_remembers_the_last_value()
        {
            var b = new StringFastBuilder();
            Assert.True(b.IsModified(0));
            Assert.False(b.IsModified(0));
            Assert.False(new StringFastBuilder().IsModified(int.MinValue));
            Assert.False(b.IsModified((object?)null));
            Assert.True(b.IsModified("x"));
            Assert.False(b.IsModified("x"));
        }
    }

    public class StringBuilderExtensionTests
    {
        public static IEnumerable<object?[]> Formats() => new[]
        {
            new object?[] { "{0}-{1}", new object?[] { null, "x" }, "{0}-x" },
            new object?[] { "{0}-{1}", new object?[] { 7, 2.9 }, "7-2" },
            new object?[] { "{0}", new object?[] { 0.5f }, "0.5" },
            new object?[] { "{0}", new object?[] { -2.5 }, "-2" },
            new object?[] { "{0}{0}", new object?[] { "ab" }, "abab" },
            new object?[] { "{0:f0}", new object?[] { 1.5 }, "{0:f0}" },
            new object?[] { "{0}/{1}", new object?[] { 18446744073709551615UL, 'c' }, "18446744073709551615/c" },
            new object?[] { "{0} {1}", new object?[] { "{1}", "x" }, "x x" }, // earlier text is scanned by later positions
            new object?[] { "no args", new object?[0], "no args" },
            new object?[] { "{18}", Enumerable.Range(0, 19).Cast<object?>().ToArray(), "18" },
            new object?[] { "{17}{10}", Enumerable.Range(0, 18).Cast<object?>().ToArray(), "1710" },
        };

        [Theory]
        [MemberData(nameof(Formats))]
        public void Append_format_no_gc_replaces_the_content(string format, object?[] args, string expected)
        {
            var sb = new StringBuilder("previous");
            Assert.Equal(expected, sb.AppendFormatNoGC(format, args).ToString());
            Assert.All(StringHelper.s_StringParamBuffer, s => Assert.Null(s));
        }

        [Fact]
        public void Typed_format_forms_and_slice_forms()
        {
            var sb = new StringBuilder("x");
            Assert.Equal("3/12", sb.AppendFormatNoGC_Int_Int("{0}/{1}", 3, 12).ToString());
            Assert.Equal("a-4", sb.AppendFormatNoGC_String_Int("{0}-{1}", "a", 4).ToString());
            Assert.Equal("5 b", sb.AppendFormatNoGC_Int_String("{0} {1}", 5, "b").ToString());
            Assert.Equal("ss", sb.AppendFormatNoGC_String_String("{0}{1}", "s", "s").ToString());
            Assert.Equal("-1-", sb.AppendFormatNoGC_Int("-{0}-", 1).ToString());
            Assert.Equal("[q]", sb.AppendFormatNoGC_String("[{0}]", "q").ToString());
            var slices = new List<StringSlice> { new("abc", 1, 2), new("xyz") };
            Assert.Equal("b+xyz+b", sb.AppendFormatNoGCStringSlice("{0}+{1}+{0}", slices).ToString());
            var keep = new StringBuilder("head:");
            keep.AppendFormat3StringSlice("{2}{1}{0}", new StringSlice("1"), new StringSlice("2"), new StringSlice(new StringBuilder("3")));
            Assert.Equal("head:321", keep.ToString());
        }

        [Theory]
        [InlineData("abc", 'X', 0, "Xabc")]
        [InlineData("abc", 'X', 3, "abcX")]
        [InlineData("abc", 'X', 4, "abc")]
        public void Insert_char(string content, char c, int at, string expected) =>
            Assert.Equal(expected, new StringBuilder(content).InsertNoGC(c, at)!.ToString());

        [Theory]
        [InlineData("abc", "XY", 1, -1, "aXYbc")]
        [InlineData("abc", "XYZ", 1, 2, "aXYbc")]
        [InlineData("abc", "XY", 1, 3, "abc")] // source shorter than count
        [InlineData("abc", null, 1, -1, "abc")]
        [InlineData("abc", "XY", 9, -1, "abc")]
        public void Insert_string_and_builder(string content, string? from, int at, int count, string expected)
        {
            Assert.Equal(expected, new StringBuilder(content).InsertNoGC(from, at, count)!.ToString());
            Assert.Equal(expected, new StringBuilder(content).InsertNoGC(from == null ? null : new StringBuilder(from), at, count)!.ToString());
        }

        [Fact]
        public void Insert_scratch_doubles_to_1024_then_grows_only_to_need()
        {
            StringBuilderExtension.bufferCharArray = new char[256];
            new StringBuilder(new string('a', 300)).InsertNoGC('x', 0);
            Assert.Equal(512, StringBuilderExtension.bufferCharArray.Length);
            new StringBuilder(new string('a', 1000)).InsertNoGC('x', 0);
            Assert.Equal(1024, StringBuilderExtension.bufferCharArray.Length);
            new StringBuilder(new string('a', 3000)).InsertNoGC('x', 0);
            Assert.Equal(3001, StringBuilderExtension.bufferCharArray.Length);
        }

        [Theory]
        [InlineData("a.b.c", ".", "::", 0, int.MaxValue, "a::b::c")]
        [InlineData("aaa", "a", "aa", 0, int.MaxValue, "aaaaaa")]
        [InlineData("a.b.c", ".", "-", 2, 3, "a.b-c")]  // only occurrences ending inside [2, 5)
        [InlineData("a.b.c", ".", "-", 0, 2, "a-b.c")]
        [InlineData("a.b.c", ".", "-", 0, 0, "a.b.c")]
        [InlineData("", ".", "-", 0, 9, "")]
        [InlineData("a.b", "", "-", 0, 9, "a.b")]
        [InlineData("a.b", ".", null, 0, 9, "ab")]
        public void Replace_no_gc(string content, string old, string? replacement, int start, int count, string expected)
        {
            Assert.Equal(expected, new StringBuilder(content).ReplaceNoGC(old, replacement, start, count).ToString());
            Assert.Equal(expected, new StringBuilder(content).ReplaceNoGC(old, replacement == null ? null : new StringBuilder(replacement), start, count).ToString());
            if (old.Length > 0)
                Assert.Equal(expected, new StringBuilder(content).ReplaceNoGC(new StringBuilder(old), replacement, start, count).ToString());
            if (count == int.MaxValue && replacement != null)
            {
                Assert.Equal(expected, new StringBuilder(content).ReplaceNoGC(old, replacement).ToString());
                Assert.Equal(expected, new StringBuilder(content).ReplaceNoGC(old, new StringSlice(replacement)).ToString());
            }
        }

        [Theory]
        [InlineData("abcABC", "BC", 0, false, 4)]
        [InlineData("abcABC", "BC", 0, true, 1)]
        [InlineData("abcABC", "bc", 2, true, 4)]
        [InlineData("abc", "", 0, false, -1)]
        [InlineData("abc", "abcd", 0, false, -1)]
        public void Index_of(string content, string value, int start, bool ignoreCase, int expected)
        {
            var sb = new StringBuilder(content);
            Assert.Equal(expected, sb.IndexOf(value, start, ignoreCase));
            Assert.Equal(expected, sb.IndexOf(new StringBuilder(value), start, ignoreCase));
        }

        [Fact]
        public void Char_searches_and_last_index()
        {
            var sb = new StringBuilder("abcabc");
            Assert.Equal(4, sb.IndexOf('b', 2));
            Assert.Equal(1, sb.IndexOf('B', 0, true));
            Assert.Equal(-1, sb.IndexOf('B'));
            Assert.Equal(3, sb.LastIndexOf("abc"));
            Assert.Equal(-1, sb.LastIndexOf(""));
            Assert.Equal(-1, sb.LastIndexOf((string?)null));
            Assert.Equal(5, sb.LastIndexOf('c'));
            Assert.Equal(-1, sb.LastIndexOf('z'));
        }

        [Fact]
        public void Sub_string_builder_puts_the_range_in_front()
        {
            var sb = new StringBuilder("tail");
            sb.SubStringBuilder(new StringBuilder("0123456"), 2, 3);
            Assert.Equal("234tail", sb.ToString());
            sb.SubStringBuilder(new StringBuilder("01"), 1, 5);
            sb.SubStringBuilder(null, 0, 1);
            Assert.Equal("234tail", sb.ToString());
            var target = new StringBuilder("x");
            Assert.Equal("ax", target.AppendStringBuilderNoGC(new StringBuilder()).Insert(0, "a").ToString());
            Assert.Equal("axyz", target.AppendStringBuilderNoGC(new StringBuilder("yz")).ToString());
        }

        [Fact]
        public void Builder_pool_counts_and_keeps_at_most_100()
        {
            StringHelper.s_StringBuilderPool.Clear();
            int before = StringHelper.sbnum;
            var taken = Enumerable.Range(0, 105).Select(_ => StringHelper.PoolNew("x")).ToList();
            Assert.Equal(before + 105, StringHelper.sbnum);
            for (int i = 0; i < taken.Count; i++)
            {
                StringBuilder? sb = taken[i];
                StringHelper.PoolDel(ref sb);
                Assert.Null(sb);
            }
            Assert.Equal(100, StringHelper.s_StringBuilderPool.Count);
            Assert.Equal(before, StringHelper.sbnum);
            StringBuilder? again = StringHelper.PoolNew();
            Assert.Equal(0, again.Length);
            again.Append("r");
            Assert.Equal("r", StringHelper.PoolRet(ref again));
            Assert.Null(again);
            StringBuilder? none = null;
            StringHelper.PoolDel(ref none);
            Assert.Equal(before, StringHelper.sbnum);
        }
    }

    public class StringSliceTests
    {
        [Fact]
        public void Searches_on_a_whole_slice()
        {
            var s = new StringSlice("abc");
            Assert.Equal(2, s.IndexOf('c'));
            Assert.Equal(0, s.IndexOf("abc"));
            Assert.Equal(-1, s.IndexOf("abcd"));
            var inner = new StringSlice("xxabcab", 2, 7);
            Assert.Equal(1, inner.IndexOf('b'));
            Assert.Equal(3, inner.IndexOf2('b'));
            Assert.Equal(2, inner.IndexOf(new StringSlice("zcab", 1, 4)));
            Assert.Equal(2, inner.IndexOfAny(new[] { 'c', 'z' }));
            Assert.True(inner.StartsWith("abc"));
            Assert.False(inner.StartsWith("abcabx"));
            Assert.Equal("cab", inner.Substring(2).ToString());
            Assert.Equal("bc", inner.Substring(1, 2).ToString());
            Assert.Equal('c', inner[2]);
        }

        [Theory]
        [InlineData("a,b,", ',', 100, new[] { "a", "b" })]
        [InlineData("a,,b", ',', 100, new[] { "a", "", "b" })]
        [InlineData("a,b,c", ',', 0, new[] { "a", "b,c" })]
        [InlineData("a,b,c", ',', 1, new[] { "a", "b,c" })]
        [InlineData("a,b,c,d", ',', 3, new[] { "a", "b", "c,d" })]
        [InlineData(",", ',', 100, new[] { "" })]
        [InlineData("abc", ',', 100, new[] { "abc" })]
        [InlineData("", ',', 100, new string[0])]
        public void Split(string text, char separator, int max, string[] expected) =>
            Assert.Equal(expected, new StringSlice(text).Split(separator, max).Select(p => p.ToString()).ToArray());

        [Theory]
        [InlineData("a,b,c", 0, new[] { "a", "b", "c" })]
        [InlineData("a,b,c", -5, new[] { "a", "b", "c" })]
        [InlineData("a,b,c", 2, new[] { "a", "b,c" })]
        public void Split_pool_list_ignores_a_non_positive_max(string text, int max, string[] expected)
        {
            List<StringSlice>? list = new StringSlice(new StringBuilder(text)).SplitPoolList(',', max);
            Assert.Equal(expected, list.Select(p => p.ToString()).ToArray());
            StringSlice.DelSliceList(ref list);
            Assert.Null(list);
        }

        [Fact]
        public void Slice_list_pool_holds_at_most_ten()
        {
            StringSlice.ListSlicePool.Clear();
            var lists = Enumerable.Range(0, 12).Select(_ => StringSlice.PoolSliceList()).ToList();
            foreach (var l in lists)
            {
                List<StringSlice>? r = l;
                l.Add(new StringSlice("x"));
                StringSlice.DelSliceList(ref r);
            }
            Assert.Equal(10, StringSlice.ListSlicePool.Count);
            Assert.Empty(StringSlice.PoolSliceList());
        }

        [Theory]
        [InlineData("12.9", 12)]
        [InlineData("ab-34", -34)]
        [InlineData("x7", 7)]
        [InlineData("7x", 0)]
        [InlineData("", 0)]
        [InlineData(".5", 0)]
        [InlineData("-0", 0)]
        [InlineData("2147483647", 2147483647)]
        public void Integer_parsing(string text, int expected)
        {
            var s = new StringSlice(text);
            Assert.Equal(expected, s.ToInt32());
            Assert.Equal(expected, s.ToInt64());
            Assert.Equal(expected < 0 ? 0UL : (ulong)expected, s.ToUInt64());
        }

        [Theory]
        [InlineData("-12.5", -12.5)]
        [InlineData("3.25x", 3.25)]
        [InlineData("7", 7)]
        [InlineData("0.125", 0.125)]
        [InlineData("x.5", 0.5)]
        public void Double_parsing(string text, double expected) => Assert.Equal(expected, new StringSlice(text).ToDouble());

        [Fact]
        public void Parsing_ranges_of_strings_and_builders()
        {
            Assert.Equal(12, new StringSlice("xx12.5", 2, 6).ToInt32());
            Assert.Equal(1.25, new StringSlice(new StringBuilder("1.25")).ToDouble());
            Assert.Equal(9223372036854775807L, new StringSlice("9223372036854775807").ToInt64());
            Assert.Equal(18446744073709551615UL, new StringSlice("18446744073709551615").ToUInt64());
        }

        [Fact]
        public void Equality_hash_and_order()
        {
            var a = new StringSlice("xabcx", 1, 4);
            var b = new StringSlice(new StringBuilder("abc"));
            Assert.True(a.Equals(b));
            Assert.True(a.Equals("abc"));
            Assert.True(a.Equals((object)b));
            Assert.False(a.Equals((object?)null));
            Assert.True(new StringSlice((string?)null).Equals((object?)null));
            Assert.True(new StringSlice("").Equals((string?)null));
            Assert.False(a.Equals((object)42));
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
            Assert.Equal(unchecked((((0 + 'a') * 31 + 'b') * 31 + 'c') * 31), a.GetHashCode());
            Assert.Equal(0, new StringSlice("").GetHashCode());
            Assert.True(StringSlice.Compare(new StringSlice("ab"), new StringSlice("abc")) < 0);
            Assert.True(StringSlice.Compare(new StringSlice("b"), new StringSlice("abc")) > 0);
            Assert.Equal(0, StringSlice.Compare(a, b));
            Assert.False(new StringSlice("").HasValue);
            Assert.True(a.HasValue);
        }

        [Fact]
        public void Trim_start()
        {
            Assert.Equal(0, new StringSlice("   ").TrimStart().Length);
            Assert.Equal("ab ", new StringSlice("  ab ").TrimStart().ToString());
            Assert.Equal("b", new StringSlice(new StringBuilder("a  b"), 1, 4).TrimStart().ToString());
        }
    }
}
