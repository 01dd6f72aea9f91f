using System;
using System.Globalization;

namespace Net.Tests
{
    /// <summary>
    /// Settings of the fuzz and stress tests from the environment. Seeds default to fixed values, so a run
    /// repeats the last one; each test prints its seed when it fails, and the variable replays or varies it.
    /// </summary>
    internal static class TestSettings
    {
        public static int Int(string name, int fallback) =>
            int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
