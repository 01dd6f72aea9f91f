using System.Text;
using BenchmarkDotNet.Attributes;

namespace Launcher.Bench
{
    /// <summary>Building a short status text from a name, an int and a float, four ways.</summary>
    [MemoryDiagnoser]
    public class StringBuilderBench
    {
        private readonly StringFastBuilder _fast = new(64);
        private readonly StringBuilder _sb = new(64);
        private int _count = 12345;
        private float _ratio = 3.25f;

        [Benchmark(Baseline = true)]
        public string Interpolated() => $"Player {_count} at {_ratio}";

        [Benchmark]
        public string StringBuilderAppend() => _sb.Clear().Append("Player ").Append(_count).Append(" at ").Append(_ratio).ToString();

        [Benchmark]
        public string FastBuilderAppend() => _fast.Clear().Append("Player ").Append(_count).Append(" at ").Append(_ratio).ToString();

        /// <summary>The same content twice: the fast builder hands back its cached string.</summary>
        [Benchmark]
        public string FastBuilderUnchanged()
        {
            if (_fast.IsModified(_count)) _fast.Clear().Append("Player ").Append(_count);
            return _fast.ToString();
        }
    }

    /// <summary>Formatting "{0}/{1}" with two ints into a kept builder, and as a new string.</summary>
    [MemoryDiagnoser]
    public class FormatBench
    {
        private readonly StringBuilder _sb = new(64);
        private int _a = 3, _b = 12;

        [Benchmark(Baseline = true)]
        public string Interpolated() => $"{_a}/{_b}";

        [Benchmark]
        public StringBuilder AppendFormat() => _sb.Clear().AppendFormat("{0}/{1}", _a, _b);

        [Benchmark]
        public StringBuilder AppendFormatNoGC() => _sb.AppendFormatNoGC("{0}/{1}", _a, _b);

        [Benchmark]
        public StringBuilder AppendFormatNoGC_Int_Int() => _sb.AppendFormatNoGC_Int_Int("{0}/{1}", _a, _b);

        [Benchmark]
        public StringBuilder AppendFormatNoGC_Strings() => _sb.AppendFormatNoGC_String_String("{0}{1}", "http://127.0.0.1:8000/1.0.0/Android/", "game/download/hotfix.assetbundle");
    }
}
