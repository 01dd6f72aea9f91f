using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;
using System.Security.Cryptography;
using System.Threading;

namespace Net.System
{
    /// <summary>Table sizes of the hash containers, their growth rule, and a shared entropy source.</summary>
    internal static class HashHelpers
    {
        // Every entry is prime and none has (p - 1) divisible by 101, so probes spread well.
        internal static readonly int[] primes =
        {
            3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919,
            1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103, 12143, 14591,
            17519, 21023, 25229, 30293, 36353, 43627, 52361, 62851, 75431, 90523, 108631, 130363, 156437,
            187751, 225307, 270371, 324449, 389357, 467237, 560689, 672827, 807403, 968897, 1162687, 1395263,
            1674319, 2009191, 2411033, 2893249, 3471899, 4166287, 4999559, 5999471, 7199369,
        };

        internal const int MaxPrimeArrayLength = 0x7FEFFFFD;
        private const int HashPrime = 101;
        private const int bufferSize = 1024;

        private static RandomNumberGenerator? rng;
        private static byte[]? data;
        private static int currentIndex = bufferSize;
        private static readonly object lockObj = new object();
        private static ConditionalWeakTable<object, SerializationInfo>? s_SerializationInfoTable;

        internal static ConditionalWeakTable<object, SerializationInfo> SerializationInfoTable
        {
            get
            {
                if (s_SerializationInfoTable == null)
                    Interlocked.CompareExchange(ref s_SerializationInfoTable, new ConditionalWeakTable<object, SerializationInfo>(), null);
                return s_SerializationInfoTable;
            }
        }

        internal static bool IsPrime(int candidate)
        {
            if ((candidate & 1) != 0)
            {
                int limit = (int)Math.Sqrt(candidate);
                for (int divisor = 3; divisor <= limit; divisor += 2)
                {
                    if (candidate % divisor == 0)
                        return false;
                }
                return true;
            }
            return candidate == 2;
        }

        internal static int GetPrime(int min)
        {
            if (min < 0)
                throw new ArgumentException("Arg_HTCapacityOverflow");
            for (int i = 0; i < primes.Length; i++)
            {
                if (primes[i] >= min)
                    return primes[i];
            }
            for (int n = min | 1; n < int.MaxValue; n += 2)
            {
                if (IsPrime(n) && (n - 1) % HashPrime != 0)
                    return n;
            }
            return min;
        }

        internal static int GetMinPrime() => primes[0];

        internal static int ExpandPrime(int oldSize)
        {
            int newSize = unchecked(2 * oldSize);
            if (newSize > MaxPrimeArrayLength && oldSize < MaxPrimeArrayLength)
                return MaxPrimeArrayLength;
            return GetPrime(newSize);
        }

        /// <summary>Eight fresh random bytes; one fill of the buffer serves 128 calls.</summary>
        internal static long GetEntropy()
        {
            lock (lockObj)
            {
                if (currentIndex == bufferSize)
                {
                    if (rng == null)
                    {
                        rng = RandomNumberGenerator.Create();
                        data = new byte[bufferSize];
                    }
                    rng.GetBytes(data!);
                    currentIndex = 0;
                }
                long result = BitConverter.ToInt64(data!, currentIndex);
                if (!BitConverter.IsLittleEndian)
                    result = global::System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(result);
                currentIndex += 8;
                return result;
            }
        }

        internal static int EntropyCursor
        {
            get { lock (lockObj) return currentIndex; }
        }

        internal static bool IsWellKnownEqualityComparer(object? comparer) =>
            comparer == null || comparer == (object)EqualityComparer<string>.Default || comparer is IWellKnownStringEqualityComparer;

        internal static IEqualityComparer? GetRandomizedEqualityComparer(object? comparer)
        {
            if (comparer != null && comparer != (object)EqualityComparer<string>.Default && comparer is IWellKnownStringEqualityComparer known)
                return known.GetRandomizedEqualityComparer();
            return null;
        }

        internal static object? GetEqualityComparerForSerialization(object? comparer) =>
            comparer is IWellKnownStringEqualityComparer known ? known.GetEqualityComparerForSerialization() : comparer;
    }
}
