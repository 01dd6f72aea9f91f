/*
 * Checks the string, array and collection form that NetConvertHelper writes through a raw pointer.
 * Call finds a method by reflection, runs it on one unmanaged block and moves the shared offset,
 * so reads must follow the writes in the same order after the offset is set back to 0. xUnit
 * creates an instance per test, which gives each test its own block, and Dispose frees it.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.InteropServices;
using Net.Serialize;
using Xunit;

namespace Net.Tests.Serialize
{
    /// <summary>The pointer string form, driven through reflection since this project compiles without unsafe code.</summary>
    public sealed class PointerStringTests : IDisposable
    {
        private readonly IntPtr memory = ZeroedMemory(64);
        private int offset;

        public void Dispose() => Marshal.FreeHGlobal(memory);

        /// <summary>
        /// AllocHGlobal does not clear the memory, and a test compares untouched bytes with zero.
        /// </summary>
        private static IntPtr ZeroedMemory(int size)
        {
            var memory = Marshal.AllocHGlobal(size);
            Marshal.Copy(new byte[size], 0, memory, size);
            return memory;
        }

        private object? Call(string name, object? value = null, Type? generic = null)
        {
            MethodInfo? method = null;
            foreach (var candidate in typeof(NetConvertHelper).GetMethods())
            {
                // Overloads are told apart by parameter count alone: a reader takes pointer and
                // offset, a writer also the value. If several fit, the last one wins.
                if (candidate.Name == name && candidate.GetParameters().Length == (value == null && name.StartsWith("Read") ? 2 : 3))
                    method = candidate;
            }
            if (generic != null)
                method = method!.MakeGenericMethod(generic);
            var args = name.StartsWith("Read") ? new object?[] { memory, offset } : new object?[] { memory, offset, value };
            var result = method!.Invoke(null, args);
            // Invoke puts the by-ref offset back into the argument array, not into the field.
            offset = (int)args[1]!;
            return result;
        }

        private string Written() => Hex.Of(Bytes(offset));

        private byte[] Bytes(int count)
        {
            var bytes = new byte[count];
            Marshal.Copy(memory, bytes, 0, count);
            return bytes;
        }

        [Fact]
        public void Strings_and_arrays_carry_a_16_bit_count()
        {
            Call("Write", (string?)null ?? string.Empty);
            Assert.Equal("00 00", Written());
            Call("Write", "é");
            Call("WriteArray", new[] { "a", "" });
            Call("WriteCollection", new List<string> { "b" });
            // Counts are little-endian and a string's count is in UTF-8 bytes, so "é" has 2. The
            // pieces take 2, 4, 7 and 5 bytes, 18 in all.
            Assert.Equal("00 00 02 00 C3 A9 02 00 01 00 61 00 00 01 00 01 00 62", Written());
            offset = 0;
            Assert.Equal("", Call("Read"));
            Assert.Equal("é", Call("Read"));
            Assert.Equal(new[] { "a", "" }, Call("ReadArray"));
            Assert.Equal(new List<string> { "b" }, Call("ReadCollection", null, typeof(List<string>)));
            Assert.Equal(18, offset);
        }

        [Fact]
        public void A_zero_count_reads_as_null()
        {
            // Two zero counts of two bytes each. An empty string reads back as empty, but an empty
            // array or collection becomes null.
            Marshal.Copy(new byte[] { 0, 0, 0, 0 }, 0, memory, 4);
            Assert.Null(Call("ReadArray"));
            Assert.Null(Call("ReadCollection", null, typeof(List<string>)));
            Assert.Equal(4, offset);
        }

        [Fact]
        public void A_string_longer_than_the_count_field_is_refused_before_anything_is_written()
        {
            // 65536 UTF-8 bytes: the 16-bit count would wrap to 0 and the reader would lose its place.
            var error = Assert.Throws<TargetInvocationException>(() => Call("Write", new string('x', 65536)));
            Assert.IsType<ArgumentOutOfRangeException>(error.InnerException);
            Assert.Equal(0, offset);
            // The block holds only 64 bytes, so the length must be refused before any copying
            // starts.
            Assert.Equal("00 00 00 00", Hex.Of(Bytes(4)));
        }
    }
}
