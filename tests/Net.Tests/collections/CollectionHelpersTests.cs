using System;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.InteropServices;
using Net.System;
using Xunit;

namespace Net.Tests.Collections
{
    public class HashHelpersTests
    {
        [Theory]
        [InlineData(0, 3)]
        [InlineData(1, 3)]
        [InlineData(3, 3)]
        [InlineData(4, 7)]
        [InlineData(90, 107)]
        [InlineData(7199369, 7199369)]
        public void GetPrime_picks_first_table_entry_at_or_above(int min, int expected)
        {
            Assert.Equal(expected, HashHelpers.GetPrime(min));
        }

        [Fact]
        public void GetPrime_beyond_table_searches_primes_avoiding_hash_prime()
        {
            int p = HashHelpers.GetPrime(7199370);
            Assert.True(p > 7199369);
            Assert.True(HashHelpers.IsPrime(p));
            Assert.NotEqual(0, (p - 1) % 101);
            for (int n = 7199371; n < p; n += 2)
                Assert.False(HashHelpers.IsPrime(n) && (n - 1) % 101 != 0, $"{n} should have been chosen");
        }

        [Fact]
        public void Table_is_ascending_primes_without_hash_prime_factor()
        {
            Assert.Equal(72, HashHelpers.primes.Length);
            for (int i = 0; i < HashHelpers.primes.Length; i++)
            {
                int p = HashHelpers.primes[i];
                Assert.True(HashHelpers.IsPrime(p));
                Assert.NotEqual(0, (p - 1) % 101);
                if (i > 0)
                    Assert.True(p > HashHelpers.primes[i - 1]);
            }
            Assert.Equal(3, HashHelpers.GetMinPrime());
        }

        [Fact]
        public void GetPrime_negative_fails_with_capacity_overflow()
        {
            var ex = Assert.Throws<ArgumentException>(() => HashHelpers.GetPrime(-1));
            Assert.Equal("Arg_HTCapacityOverflow", ex.Message);
        }

        [Theory]
        [InlineData(1, 3)]
        [InlineData(3, 7)]
        [InlineData(7, 17)]
        [InlineData(17, 37)]
        [InlineData(919, 1931)]
        [InlineData(1073741823, 2146435069)]
        public void ExpandPrime_doubles_then_takes_prime(int old, int expected)
        {
            Assert.Equal(expected, HashHelpers.ExpandPrime(old));
        }

        [Fact]
        public void ExpandPrime_past_table_searches_and_wrapped_size_fails()
        {
            int p = HashHelpers.ExpandPrime(7199369);
            Assert.True(p >= 2 * 7199369 && HashHelpers.IsPrime(p));
            var ex = Assert.Throws<ArgumentException>(() => HashHelpers.ExpandPrime(1 << 30));
            Assert.Equal("Arg_HTCapacityOverflow", ex.Message);
        }

        [Theory]
        [InlineData(2, true)]
        [InlineData(9, false)]
        [InlineData(1, true)]
        [InlineData(4, false)]
        [InlineData(25, false)]
        [InlineData(2146435069, true)]
        public void IsPrime_cases(int candidate, bool expected)
        {
            Assert.Equal(expected, HashHelpers.IsPrime(candidate));
        }

        [Fact]
        public void Entropy_refills_once_per_128_requests_and_comparers_differ()
        {
            // Use up the current fill; then 129 requests refill exactly once, at the first of them.
            for (int guard = 0; HashHelpers.EntropyCursor != 1024 && guard < 200; guard++)
                HashHelpers.GetEntropy();
            Assert.Equal(1024, HashHelpers.EntropyCursor);
            var seen = new HashSet<long>();
            seen.Add(HashHelpers.GetEntropy());
            Assert.Equal(8, HashHelpers.EntropyCursor);
            for (int i = 0; i < 127; i++)
                seen.Add(HashHelpers.GetEntropy());
            Assert.Equal(1024, HashHelpers.EntropyCursor);
            HashHelpers.GetEntropy();
            Assert.Equal(8, HashHelpers.EntropyCursor);
            Assert.True(seen.Count > 120);

            var a = new RandomizedObjectEqualityComparer();
            var b = (RandomizedObjectEqualityComparer)a.GetRandomizedEqualityComparer();
            Assert.True(a.Equals(a));
            Assert.False(a.Equals(b));
            Assert.True(a.Equals((object?)null, null));
            Assert.False(a.Equals("x", null));
            Assert.True(a.Equals((object)"x", "x"));
            Assert.Equal(0, a.GetHashCode(null));
            Assert.Equal("x".GetHashCode(), a.GetHashCode("x"));
            Assert.Null(a.GetEqualityComparerForSerialization());
            Assert.True(HashHelpers.IsWellKnownEqualityComparer(null));
            Assert.True(HashHelpers.IsWellKnownEqualityComparer(a));
            Assert.False(HashHelpers.IsWellKnownEqualityComparer(new object()));
            Assert.Null(HashHelpers.GetRandomizedEqualityComparer(EqualityComparer<string>.Default));
            Assert.IsType<RandomizedObjectEqualityComparer>(HashHelpers.GetRandomizedEqualityComparer(a));
            Assert.Same(HashHelpers.SerializationInfoTable, HashHelpers.SerializationInfoTable);
        }
    }

    public class BitHelperTests
    {
        [Theory]
        [InlineData(0, 0)]
        [InlineData(1, 1)]
        [InlineData(32, 1)]
        [InlineData(33, 2)]
        [InlineData(-5, 0)]
        public void ToIntArrayLength_cases(int n, int expected)
        {
            Assert.Equal(expected, BitHelper.ToIntArrayLength(n));
        }

        [Fact]
        public void Marks_on_unmanaged_and_array_blocks_ignore_out_of_block_positions()
        {
            // The pointer form is reached through reflection so this project needs no unsafe code.
            IntPtr block = Marshal.AllocHGlobal(8);
            try
            {
                Marshal.WriteInt64(block, 0);
                var ctor = typeof(BitHelper).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, new[] { typeof(int).MakePointerType(), typeof(int) })!;
                var onBlock = (BitHelper)ctor.Invoke(new object[] { block, 2 });
                var heap = new int[2];
                var onHeap = new BitHelper(heap, 2);
                foreach (var bits in new[] { onBlock, onHeap })
                {
                    bits.MarkBit(0);
                    bits.MarkBit(33);
                    bits.MarkBit(64);
                    bits.MarkBit(-1);
                    Assert.True(bits.IsMarked(0));
                    Assert.True(bits.IsMarked(33));
                    Assert.False(bits.IsMarked(1));
                    Assert.False(bits.IsMarked(64));
                    Assert.False(bits.IsMarked(-1));
                }
                Assert.Equal(1, Marshal.ReadInt32(block, 0));
                Assert.Equal(2, Marshal.ReadInt32(block, 4));
                Assert.Equal(new[] { 1, 2 }, heap);
            }
            finally
            {
                Marshal.FreeHGlobal(block);
            }
        }
    }

    public class ThrowHelperTests
    {
        public static IEnumerable<object[]> Routines()
        {
            yield return Case(() => ThrowHelper.ThrowArgumentOutOfRangeException(), typeof(ArgumentOutOfRangeException), "index", ThrowHelper.ArgumentOutOfRangeMessage);
            yield return Case(() => ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.capacity), typeof(ArgumentOutOfRangeException), "capacity", ThrowHelper.ArgumentOutOfRangeMessage);
            yield return Case(() => ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_Count), typeof(ArgumentOutOfRangeException), "count", ThrowHelper.ArgumentOutOfRangeMessage);
            yield return Case(() => ThrowHelper.ThrowArgumentNullException(ExceptionArgument.key), typeof(ArgumentNullException), "key", ThrowHelper.ArgumentNullMessage);
            yield return Case(() => ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidOffLen), typeof(ArgumentException), null, "Argument_InvalidOffLen");
            yield return Case(() => ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidOffLen, ExceptionArgument.array), typeof(ArgumentException), null, "Argument_InvalidOffLen");
            yield return Case(() => ThrowHelper.ThrowWrongKeyTypeArgumentException(1, typeof(string)), typeof(ArgumentException), null, "Arg_WrongType");
            yield return Case(() => ThrowHelper.ThrowWrongValueTypeArgumentException(1, typeof(string)), typeof(ArgumentException), null, "Arg_WrongType");
            yield return Case(() => ThrowHelper.ThrowKeyNotFoundException(), typeof(KeyNotFoundException), null, "The given key was not present in the dictionary.");
            yield return Case(() => ThrowHelper.ThrowInvalidOperationException(ExceptionResource.InvalidOperation_EmptyStack), typeof(InvalidOperationException), null, "InvalidOperation_EmptyStack");
            yield return Case(() => ThrowHelper.ThrowNotSupportedException(ExceptionResource.NotSupported_KeyCollectionSet), typeof(NotSupportedException), null, "NotSupported_KeyCollectionSet");
            yield return Case(() => ThrowHelper.ThrowSerializationException(ExceptionResource.Serialization_NullKey), typeof(global::System.Runtime.Serialization.SerializationException), null, "Serialization_NullKey");
            yield return Case(() => ThrowHelper.ThrowSecurityException(ExceptionResource.Security_RegistryPermission), typeof(global::System.Security.SecurityException), null, "Security_RegistryPermission");
            yield return Case(() => ThrowHelper.ThrowUnauthorizedAccessException(ExceptionResource.UnauthorizedAccess_RegistryNoWrite), typeof(UnauthorizedAccessException), null, "UnauthorizedAccess_RegistryNoWrite");
        }

        private static object[] Case(Action a, Type kind, string? param, string message) => new object[] { a, kind, param!, message };

        [Theory]
        [MemberData(nameof(Routines))]
        public void Routines_raise_kind_parameter_and_message(Action routine, Type kind, string? param, string message)
        {
            var ex = Assert.Throws(kind, () => routine());
            if (ex is ArgumentException arg)
            {
                Assert.Equal(param, arg.ParamName);
                Assert.StartsWith(message, arg.Message);
            }
            else
            {
                Assert.Equal(message, ex.Message);
            }
        }

        [Fact]
        public void ObjectDisposed_carries_object_name()
        {
            var ex = Assert.Throws<ObjectDisposedException>(() => ThrowHelper.ThrowObjectDisposedException("reg", ExceptionResource.ObjectDisposed_RegKeyClosed));
            Assert.Equal("reg", ex.ObjectName);
            Assert.StartsWith("ObjectDisposed_RegKeyClosed", ex.Message);
        }

        [Fact]
        public void Null_check_applies_to_value_types_only()
        {
            var ex = Assert.Throws<ArgumentNullException>(() => ThrowHelper.IfNullAndNullsAreIllegalThenThrow<int>(null, ExceptionArgument.value));
            Assert.Equal("value", ex.ParamName);
            ThrowHelper.IfNullAndNullsAreIllegalThenThrow<object>(null, ExceptionArgument.value);
            ThrowHelper.IfNullAndNullsAreIllegalThenThrow<int?>(null, ExceptionArgument.value);
            ThrowHelper.IfNullAndNullsAreIllegalThenThrow<long>(5L, ExceptionArgument.value);
        }
    }
}
