/*
 * Converts bytes to two-digit hex separated by spaces and back, so { 10, 255 } becomes "0A FF";
 * empty input gives empty output.
 */
using System;
using System.Linq;

namespace Net.Tests.Serialize
{
    internal static class Hex
    {
        public static string Of(byte[] bytes) => string.Join(" ", bytes.Select(b => b.ToString("X2")));

        public static byte[] Bytes(string hex) =>
            hex.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => Convert.ToByte(h, 16)).ToArray();
    }
}
