using System;
using System.Globalization;

namespace Net.Peers.Tests
{
    /// <summary>
    /// The length and seed of the cross-process runs: a few seconds in the suite; <c>KORVIL_PEERS_SECONDS</c> makes
    /// each run longer and <c>KORVIL_PEERS_SEED</c> replays the seed a failure printed.
    /// </summary>
    static class Soak
    {
        public static double Seconds(double brief) =>
            double.TryParse(Environment.GetEnvironmentVariable("KORVIL_PEERS_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : brief;

        public static int Seed(int fallback) =>
            int.TryParse(Environment.GetEnvironmentVariable("KORVIL_PEERS_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : fallback;
    }
}
