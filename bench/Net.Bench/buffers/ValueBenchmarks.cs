/*
 * Measures writing and reading of floats, doubles, strings and an int array through Segment. Setup
 * encodes one segment per kind of value for the read benchmarks, while the write benchmarks share
 * _segment and overwrite it, so writing never disturbs what is read. Every benchmark sets Position
 * to 0 first, which makes its calls repeat the same work.
 */
using System;
using BenchmarkDotNet.Attributes;
using Net.System;

namespace Net.Bench.Buffers
{
    /// <summary>float, double, 16-character strings and int[1000] through the segment.</summary>
    [MemoryDiagnoser]
    public class ValueBenchmarks
    {
        /// <summary>
        /// Also the OperationsPerInvoke of the float and double benchmarks, so their times are per
        /// value; the string and array ones are per call.
        /// </summary>
        private const int N = 1000;
        private const string Ascii16 = "abcdefghijklmnop";
        private const string Cjk16 = "网络游戏框架字节缓冲区编码测试用";
        private readonly Segment _segment = new Segment(new byte[64 * 1024], false);
        private readonly int[] _ints = new int[1000];
        private Segment _ascii = null!;
        private Segment _cjk = null!;
        private Segment _intArray = null!;
        private Segment _floats = null!;
        private Segment _doubles = null!;

        [GlobalSetup]
        public void Setup()
        {
            // The fixed seed gives the same integers in each run, from -100000 to 99999, as the
            // upper bound is exclusive.
            var rng = new Random(42);
            for (int i = 0; i < _ints.Length; i++)
                _ints[i] = rng.Next(-100000, 100000);
            _ascii = Encoded(s => s.Write(Ascii16));
            _cjk = Encoded(s => s.Write(Cjk16));
            _intArray = Encoded(s => s.Write(_ints));
            // Must hold at least the N values that ReadFloat takes in one call; the doubles below
            // follow the same rule.
            _floats = Encoded(s => { for (int i = 0; i < N; i++) s.Write(1.2345f); });
            _doubles = Encoded(s => { for (int i = 0; i < N; i++) s.Write(1.2345d); });
        }

        /// <summary>
        /// Returns the segment with Position as the write left it, so a reader has to rewind first.
        /// </summary>
        private static Segment Encoded(Action<Segment> write)
        {
            var s = new Segment(new byte[64 * 1024], false);
            write(s);
            return s;
        }

        [Benchmark(OperationsPerInvoke = N)]
        public int WriteFloat()
        {
            // Without the rewind, calls would go on from the last position and use up the 64 KiB
            // buffer.
            _segment.Position = 0;
            for (int i = 0; i < N; i++)
                _segment.Write(1.2345f);
            // Returning the position gives BenchmarkDotNet a result to consume, so the writes
            // count as used.
            return _segment.Position;
        }

        [Benchmark(OperationsPerInvoke = N)]
        public float ReadFloat()
        {
            _floats.Position = 0;
            // The sum makes each value read contribute to the result, so the JIT cannot drop the
            // reads as unused.
            float sum = 0;
            for (int i = 0; i < N; i++)
                sum += _floats.ReadFloat();
            return sum;
        }

        [Benchmark(OperationsPerInvoke = N)]
        public int WriteDouble()
        {
            _segment.Position = 0;
            for (int i = 0; i < N; i++)
                _segment.Write(1.2345d);
            return _segment.Position;
        }

        [Benchmark(OperationsPerInvoke = N)]
        public double ReadDouble()
        {
            _doubles.Position = 0;
            double sum = 0;
            for (int i = 0; i < N; i++)
                sum += _doubles.ReadDouble();
            return sum;
        }

        [Benchmark]
        public int WriteAscii16()
        {
            _segment.Position = 0;
            _segment.Write(Ascii16);
            return _segment.Position;
        }

        [Benchmark]
        public string ReadAscii16()
        {
            _ascii.Position = 0;
            return _ascii.ReadString();
        }

        [Benchmark]
        public int WriteCjk16()
        {
            _segment.Position = 0;
            _segment.Write(Cjk16);
            return _segment.Position;
        }

        [Benchmark]
        public string ReadCjk16()
        {
            _cjk.Position = 0;
            return _cjk.ReadString();
        }

        [Benchmark]
        public int WriteInt1000()
        {
            _segment.Position = 0;
            _segment.Write(_ints);
            return _segment.Position;
        }

        [Benchmark]
        public int[] ReadInt1000()
        {
            _intArray.Position = 0;
            return _intArray.ReadInt32Array();
        }
    }
}
