using System;

namespace Net.System
{
    /// <summary>
    /// Thread-safe subtractive generator. Its sequence for a seed is part of the wire: the byte cipher
    /// derives its key stream from it and the peer must derive the same one, so the steps never change.
    /// </summary>
    public class RandomSafe
    {
        private SubtractiveStream state;

        public RandomSafe() : this(Environment.TickCount)
        {
        }

        public RandomSafe(int Seed)
        {
            state = new SubtractiveStream(Seed);
        }

        protected virtual double Sample() => InternalSample() * (1.0 / SubtractiveStream.MBIG);

        private int InternalSample()
        {
            lock (this)
                return state.NextSample();
        }

        public virtual int Next() => InternalSample();

        private double GetSampleForLargeRange()
        {
            int result = InternalSample();
            if (InternalSample() % 2 == 0)
                result = -result;
            double d = result;
            d += int.MaxValue - 1;
            d /= 2.0 * int.MaxValue - 1;
            return d;
        }

        public virtual int Next(int minValue, int maxValue)
        {
            if (minValue > maxValue)
                throw new ArgumentOutOfRangeException(nameof(minValue), string.Empty);
            long range = (long)maxValue - minValue;
            if (range <= int.MaxValue)
                return (int)(Sample() * range) + minValue;
            return (int)((long)(GetSampleForLargeRange() * range) + minValue);
        }

        public virtual int Next(int maxValue)
        {
            if (maxValue < 0)
                throw new ArgumentOutOfRangeException(nameof(maxValue), string.Empty);
            return (int)(Sample() * maxValue);
        }

        public virtual double NextDouble() => Sample();

        public virtual void NextBytes(byte[] buffer)
        {
            if (buffer == null)
                throw new ArgumentNullException(nameof(buffer));
            for (int i = 0; i < buffer.Length; i++)
                buffer[i] = (byte)InternalSample();
        }
    }

    /// <summary>
    /// The subtractive generator's state and steps without a lock, for one owner: <see cref="RandomSafe"/>
    /// locks around it, and the byte cipher runs a private one per call.
    /// </summary>
    internal struct SubtractiveStream
    {
        internal const int MBIG = int.MaxValue;
        private const int MSEED = 161803398;

        private int inext;
        private int inextp;
        private readonly int[] SeedArray;

        public SubtractiveStream(int Seed)
        {
            SeedArray = new int[56];
            int subtraction = Seed == int.MinValue ? int.MaxValue : Math.Abs(Seed);
            int mj = MSEED - subtraction;
            SeedArray[55] = mj;
            int mk = 1;
            for (int i = 1; i < 55; i++)
            {
                int ii = 21 * i % 55;
                SeedArray[ii] = mk;
                mk = mj - mk;
                if (mk < 0)
                    mk += MBIG;
                mj = SeedArray[ii];
            }
            for (int k = 1; k < 5; k++)
            {
                for (int i = 1; i < 56; i++)
                {
                    SeedArray[i] -= SeedArray[1 + (i + 30) % 55];
                    if (SeedArray[i] < 0)
                        SeedArray[i] += MBIG;
                }
            }
            inext = 0;
            inextp = 21;
        }

        public int NextSample()
        {
            int locINext = inext;
            int locINextp = inextp;
            if (++locINext >= 56)
                locINext = 1;
            if (++locINextp >= 56)
                locINextp = 1;
            int retVal = SeedArray[locINext] - SeedArray[locINextp];
            if (retVal == MBIG)
                retVal--;
            if (retVal < 0)
                retVal += MBIG;
            SeedArray[locINext] = retVal;
            inext = locINext;
            inextp = locINextp;
            return retVal;
        }

        /// <summary>The same value as <see cref="RandomSafe.Next(int, int)"/> for a range below 2^31.</summary>
        public int Next(int minValue, int maxValue) => (int)(NextSample() * (1.0 / MBIG) * ((long)maxValue - minValue)) + minValue;
    }
}
