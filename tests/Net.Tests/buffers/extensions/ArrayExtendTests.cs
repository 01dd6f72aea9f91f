/*
 * Tests the ArrayExtend helpers that walk, search, copy, resize and reflect over arrays, lists and
 * sets. The ref-taking helpers swap the caller's array for a new one, so those tests keep a second
 * reference to see what happened to the old array. The reflection helpers act on Item objects by
 * member name, and their effects add up across calls. Several tests also check the state left
 * behind after an exception.
 */
using System;
using System.Collections.Generic;
using Net;
using Xunit;

namespace Net.Tests.Buffers.Extensions
{
    public class ArrayExtendTests
    {
        /// <summary>
        /// A target for the reflection helpers. Field starts at -1 so that an assignment is
        /// visible, and Calls adds up the arguments to show which method ran and how often.
        /// </summary>
        private sealed class Item
        {
            public int Field = -1;
            public string Name { get; set; } = "";
            public int Calls;
            public void Bump(int by) => Calls += by;
            /// <summary>
            /// Two overloads share one name, so the helper has to choose by the argument's type:
            /// the int form adds the value, the string form adds its length.
            /// </summary>
            public void Twice(int a) => Calls += a;
            public void Twice(string a) => Calls += a.Length;
        }

        [Theory]
        [InlineData(2, 5, new[] { 2, 3, 4 })]
        [InlineData(5, 2, new int[0])]
        [InlineData(0, 0, new int[0])]
        [InlineData(8, 10, new[] { 8, 9 })]
        public void For_IndexAndEndPosition(int index, int end, int[] visited)
        {
            int[] a = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };
            var seen = new List<int>();
            // Each element equals its index, so the values seen are the indexes visited. The end
            // is exclusive: 2 to 5 gives 2, 3, 4, and a start beyond the end visits nothing.
            a.For(index, end, (Action<int>)seen.Add);
            Assert.Equal(visited, seen);
        }

        [Fact]
        public void For_Forms()
        {
            string[] a = { "a", "b", "c" };
            var seen = new List<string>();
            // The casts and the typed lambda parameter tell the compiler which overload is meant,
            // the one that passes elements or the one that passes indexes.
            a.For((Action<string>)seen.Add);
            a.For((int i) => seen.Add(i.ToString()));
            a.For((i, s) => seen.Add(i + s));
            a.For(1, (Action<string>)seen.Add);
            new HashSet<string> { "z" }.For(seen.Add);
            Assert.Equal(new[] { "a", "b", "c", "0", "1", "2", "0a", "1b", "2c", "b", "c", "z" }, seen);
            Assert.Throws<IndexOutOfRangeException>(() => a.For(0, 4, (Action<string>)seen.Add));
            // The end of 4 is not checked up front: three elements are handed out, taking the list
            // from 12 to 15, before index 3 fails.
            Assert.Equal(15, seen.Count);
        }

        [Fact]
        public void Find_FirstMatchOrDefault()
        {
            var list = new List<string> { "ab", "cd", "ce" };
            string[] array = list.ToArray();
            Func<string, bool> startsC = s => s[0] == 'c';
            Assert.Equal("cd", ArrayExtend.Find(list, startsC));
            Assert.Equal("cd", array.Find(startsC));
            Assert.Null(array.Find(s => s == "zz"));
            Assert.True(list.Find(startsC, out string? hit));
            Assert.Equal("cd", hit);
            Assert.False(array.Find(s => s.Length > 5, out hit));
            Assert.Null(hit);
            // For a value type a miss gives the default, 0, so the returned bool is what tells a
            // miss from a found zero.
            Assert.False(new[] { 1, 2 }.Find(x => x > 5, out int n));
            Assert.Equal(0, n);
        }

        [Fact]
        public void Random_PicksAnElementAndFailsWhenEmpty()
        {
            int[] a = { 4, 5, 6 };
            var seen = new HashSet<int>();
            // With even picks from three elements, the chance that 300 draws miss one of them is
            // negligible.
            for (int i = 0; i < 300; i++) seen.Add(a.Random());
            Assert.Equal(new HashSet<int> { 4, 5, 6 }, seen);
            Assert.Throws<IndexOutOfRangeException>(() => Array.Empty<int>().Random());
        }

        [Fact]
        public void ToArray_SetAndByteRange()
        {
            var set = new HashSet<string> { "x", "y", "z" };
            Assert.Equal(new List<string>(set).ToArray(), set.ToArray());
            byte[] bytes = { 1, 2, 3, 4, 5 };
            Assert.Equal(new byte[] { 2, 3, 4 }, bytes.ToArray(1, 3));
            // A start equal to the length is accepted when the count is zero, whereas 3 + 3 = 6
            // runs past the five bytes and throws.
            Assert.Empty(bytes.ToArray(5, 0));
            Assert.Throws<ArgumentOutOfRangeException>(() => bytes.ToArray(3, 3));
        }

        [Fact]
        public void AddAndRemove_ReplaceTheCallersArray()
        {
            int[] a = Array.Empty<int>();
            ArrayExtend.Add(ref a, 7);
            Assert.Equal(new[] { 7 }, a);
            int[] same = a;
            ArrayExtend.Remove(ref a, 99);
            // When the value is absent the caller keeps the very same array, with no copy made.
            Assert.Same(same, a);
            ArrayExtend.Add(ref a, 8);
            ArrayExtend.Add(ref a, 7);
            // The array is 7, 8, 7 at this point, and only the first match goes, leaving 8, 7.
            ArrayExtend.Remove(ref a, 7);
            Assert.Equal(new[] { 8, 7 }, a);
        }

        [Fact]
        public void RemoveAt_ShiftsTheOldArrayInPlace()
        {
            int[] a = { 1, 2, 3 };
            int[] b = a;
            ArrayExtend.RemoveAt(ref a, 0);
            Assert.Equal(new[] { 2, 3 }, a);
            // The old array had its tail shifted left in place, so another holder of it sees 2, 3,
            // 3 while a gets a shorter array.
            Assert.Equal(new[] { 2, 3, 3 }, b);
            Assert.Throws<IndexOutOfRangeException>(() => ArrayExtend.RemoveAt(ref a, 2));
            Assert.Equal(new[] { 2, 3 }, a);
        }

        [Fact]
        public void ReflectionSetters()
        {
            var items = new[] { new Item(), new Item() };
            items.SetField("Field", 5);
            items.SetProperty("Name", "n");
            items.InvokeMethod("Bump", new object[] { 3 });
            var list = new List<Item>(items);
            list.InvokeMethod("Twice", new object[] { "abcd" });
            list.SetField("Field", 6);
            list.SetProperty("Name", "m");
            foreach (Item i in items)
            {
                Assert.Equal(6, i.Field);
                Assert.Equal("m", i.Name);
                // Bump adds 3 and the string form of Twice adds 4 for "abcd". Both count because
                // the list holds the same objects as the array.
                Assert.Equal(7, i.Calls);
            }
            Assert.Throws<ArgumentException>(() => items.SetField("Missing", 1));
            Assert.Throws<ArgumentException>(() => items.SetProperty("Missing", 1));
            Assert.Throws<ArgumentException>(() => items.InvokeMethod("Bump", Array.Empty<object>()));
        }
    }
}
