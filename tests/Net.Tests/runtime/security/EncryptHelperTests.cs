/*
 * Covers the three services of EncryptHelper: an in-place byte scramble keyed by an integer
 * password, a text cipher and an MD5 digest. The scramble adds a key stream to the bytes modulo
 * 256, and the reverse call subtracts it; both fixed vectors and the platform's seeded Random
 * check that stream. The text cipher is AES in ECB mode with Base64 output, although its methods
 * carry DES in their names. Fixed results guard the formats that peers must reproduce.
 */
using System;
using System.Security.Cryptography;
using Net.Helper;
using Xunit;
using Xunit.Abstractions;

namespace Net.Tests.Runtime.Security
{
    public class EncryptHelperTests
    {
        /// <summary>
        /// Only the randomised case writes here, to report the inputs of a mismatch.
        /// </summary>
        readonly ITestOutputHelper output;

        public EncryptHelperTests(ITestOutputHelper output) => this.output = output;

        // Frozen key streams: peers derive exactly these bytes from these passwords, so they must never change.
        public static TheoryData<int, byte[]> KeyStreams => new()
        {
            { 10000000, new byte[] { 0xDD, 0xFD, 0xAB, 0xDC, 0x99, 0x9F, 0xE0, 0x77 } },
            { 12345678, new byte[] { 0x6E, 0x96, 0x6C, 0x3F, 0xC4, 0x7B, 0x9E, 0x88 } },
            { int.MaxValue, new byte[] { 0xB9, 0xD0, 0xC3, 0x8E, 0x34, 0x8E, 0xE7, 0x70 } },
        };

        [Theory]
        [MemberData(nameof(KeyStreams))]
        public void Zero_bytes_scramble_to_the_key_stream(int password, byte[] stream)
        {
            // Adding a key byte to zero leaves the key byte itself, so the scrambled buffer is the
            // stream.
            var buffer = new byte[stream.Length];
            EncryptHelper.ToEncrypt(password, buffer);
            Assert.Equal(stream, buffer);
        }

        // The stream is the classic seeded subtractive generator; the platform's seeded Random is the same
        // algorithm, which gives an independent check over many passwords and lengths.
        [Fact]
        public void Key_stream_is_the_subtractive_generator_for_any_password()
        {
            // A fixed seed keeps runs alike; KORVIL_FUZZ_SEED and KORVIL_FUZZ_ROUNDS explore further.
            int seed = Environment.GetEnvironmentVariable("KORVIL_FUZZ_SEED") is string s ? int.Parse(s) : 9103;
            // A variable that is set but is not a number makes int.Parse throw, so a mistyped
            // setting fails the test and is not ignored.
            int rounds = Environment.GetEnvironmentVariable("KORVIL_FUZZ_ROUNDS") is string r ? int.Parse(r) : 200;
            var rng = new Random(seed);
            for (int round = 0; round < rounds; round++)
            {
                // The upper bound is exclusive, so int.MaxValue never comes up here; the frozen
                // streams above cover it.
                int password = rng.Next(EncryptHelper.MinPassword, int.MaxValue);
                var buffer = new byte[rng.Next(1, 300)];
                rng.NextBytes(buffer);
                // ToEncrypt overwrites its buffer, so the input has to be copied first for the
                // comparison.
                var original = (byte[])buffer.Clone();
                EncryptHelper.ToEncrypt(password, buffer);
                // A new generator for each round matches the scramble, which starts its stream
                // afresh on every call.
                var oracle = new Random(password);
                for (int i = 0; i < buffer.Length; i++)
                {
                    // Next(0, 255) excludes its upper bound, so key bytes run from 0 to 254. The
                    // sum wraps: 250 plus a key byte of 10 is 260, stored as 4.
                    byte expected = unchecked((byte)(original[i] + oracle.Next(0, 255)));
                    // Comparing first means that the seed, password and index are written out only
                    // for the byte that is about to fail.
                    if (expected != buffer[i])
                    {
                        output.WriteLine($"seed {seed}, password {password}, index {i}");
                        Assert.Equal(expected, buffer[i]);
                    }
                }
            }
        }

        [Fact]
        public void Decrypt_restores_the_range_and_touches_nothing_else()
        {
            var rng = new Random(42);
            var buffer = new byte[100];
            rng.NextBytes(buffer);
            var original = (byte[])buffer.Clone();
            // Here the last argument is a count: index 10 with 50 bytes covers 10 to 59, so byte
            // 60 is the first one after the range. The array is changed in place and returned.
            var same = EncryptHelper.ToEncrypt(55555555, buffer, 10, 50);
            Assert.Same(buffer, same);
            Assert.Equal(original.AsSpan(0, 10).ToArray(), buffer.AsSpan(0, 10).ToArray());
            Assert.Equal(original.AsSpan(60).ToArray(), buffer.AsSpan(60).ToArray());
            Assert.NotEqual(original.AsSpan(10, 50).ToArray(), buffer.AsSpan(10, 50).ToArray());
            // The reverse needs the same password and the same start, because the stream begins at
            // the first byte of the range and not at the start of the array.
            EncryptHelper.ToDecrypt(55555555, buffer, 10, 50);
            Assert.Equal(original, buffer);
        }

        [Fact]
        public void Each_call_starts_the_stream_anew()
        {
            // Zero buffers expose the key stream. Scrambling 16 bytes as two calls of 8 repeats
            // the first 8 key bytes, so data has to be restored in the same pieces in which it was
            // scrambled.
            var whole = new byte[16];
            EncryptHelper.ToEncrypt(20000000, whole, 0, 16);
            var split = new byte[16];
            EncryptHelper.ToEncrypt(20000000, split, 0, 8);
            EncryptHelper.ToEncrypt(20000000, split, 8, 8);
            var secondAlone = new byte[8];
            EncryptHelper.ToEncrypt(20000000, secondAlone, 0, 8);
            Assert.Equal(whole.AsSpan(0, 8).ToArray(), split.AsSpan(0, 8).ToArray());
            Assert.Equal(secondAlone, split.AsSpan(8, 8).ToArray());
            Assert.NotEqual(whole.AsSpan(8, 8).ToArray(), split.AsSpan(8, 8).ToArray());
        }

        [Fact]
        public void Byte_arithmetic_wraps()
        {
            int password = 10000000;
            int k = new Random(password).Next(0, 255);
            // The start value is chosen so that adding the key byte lands on 0x10. The frozen
            // stream begins with 0xDD for this password: 16 - 221 wraps to 51, and 51 + 221 = 272
            // wraps back to 16.
            var buffer = new[] { unchecked((byte)(0x10 - k)) };
            EncryptHelper.ToEncrypt(password, buffer);
            Assert.Equal(0x10, buffer[0]);
            EncryptHelper.ToDecrypt(password, buffer);
            Assert.Equal(unchecked((byte)(0x10 - k)), buffer[0]);
        }

        [Theory]
        [InlineData(9999999)]
        [InlineData(-1)]
        [InlineData(int.MinValue)]
        public void Small_password_fails_before_the_range_is_looked_at(int password)
        {
            var e1 = Assert.Throws<ArgumentException>(() => EncryptHelper.ToEncrypt(password, new byte[4], 0, 0));
            // The null array and the zero count show the order of checks. Throws wants the exact
            // type, so an ArgumentNullException for the array would fail here.
            var e2 = Assert.Throws<ArgumentException>(() => EncryptHelper.ToDecrypt(password, null!, 0, 0));
            Assert.Equal("密码值不能小于10000000", e1.Message);
            Assert.Equal("密码值不能小于10000000", e2.Message);
        }

        [Fact]
        public void Minimum_password_and_empty_range_are_accepted()
        {
            var buffer = new byte[] { 1, 2, 3 };
            Assert.Same(buffer, EncryptHelper.ToEncrypt(10000000, buffer, 1, 0));
            // A negative count is treated like zero: the array comes back unchanged and no
            // exception is thrown.
            Assert.Same(buffer, EncryptHelper.ToEncrypt(10000000, buffer, 1, -5));
            Assert.Equal(new byte[] { 1, 2, 3 }, buffer);
        }

        [Theory]
        [InlineData(-1, 2)]
        [InlineData(2, 5)]
        [InlineData(1, int.MaxValue)]
        public void Range_outside_the_array_fails_without_changing_it(int index, int count)
        {
            var buffer = new byte[] { 1, 2, 3, 4 };
            // With index 1 and count int.MaxValue, a plain sum overflows to a negative end that
            // would look as if it were in range; the call must still refuse it.
            Assert.Throws<IndexOutOfRangeException>(() => EncryptHelper.ToEncrypt(10000000, buffer, index, count));
            Assert.Throws<IndexOutOfRangeException>(() => EncryptHelper.ToDecrypt(10000000, buffer, index, count));
            // The range has to be checked before the first write: index 2 with count 5 would
            // otherwise change the last two bytes before failing.
            Assert.Equal(new byte[] { 1, 2, 3, 4 }, buffer);
            Assert.Throws<ArgumentNullException>(() => EncryptHelper.ToEncrypt(10000000, null!, 0, 1));
        }

        /// <summary>
        /// The keys have 16, 24 and 32 characters, the three key lengths that AES accepts, one byte
        /// per character here.
        /// </summary>
        [Theory]
        [InlineData("0123456789abcdef", "hello 世界")]
        [InlineData("0123456789abcdef01234567", "x")]
        [InlineData("0123456789abcdef0123456789abcdef", "a longer text that spans more than one block of sixteen bytes")]
        public void Text_cipher_round_trips_through_base64(string key, string text)
        {
            var cipher = EncryptHelper.DESEncrypt(key, text);
            // Padding fills the last block, so the raw cipher length is a multiple of 16: the
            // first text is 12 bytes in UTF-8 and becomes 16.
            Assert.Equal(0, Convert.FromBase64String(cipher).Length % 16);
            Assert.Equal(text, EncryptHelper.DESDecrypt(key, cipher));
        }

        // Vectors from an independent AES-ECB/PKCS#7 implementation, keyed by the key text's UTF-8 bytes as they are.
        [Theory]
        [InlineData("KorvilTextKey16!", "plain", "ZXFb8KYbeIigpypFI0XYXw==")]
        [InlineData("0123456789abcdef0123456789abcdef", "你好, Korvil", "8L3vnqFFUeHA40Bb1+wVsA==")]
        public void Text_cipher_is_aes_ecb_with_the_raw_key(string key, string text, string expected)
        {
            // ECB uses no initialisation vector, so equal key and text give equal output and a
            // fixed string can be compared.
            Assert.Equal(expected, EncryptHelper.DESEncrypt(key, text));
            Assert.Equal(text, EncryptHelper.DESDecrypt(key, expected));
        }

        [Fact]
        public void Text_cipher_edges()
        {
            // Empty or null text gives an empty string; AES with padding would have produced a
            // whole block.
            Assert.Equal("", EncryptHelper.DESEncrypt("0123456789abcdef", ""));
            Assert.Equal("", EncryptHelper.DESEncrypt("0123456789abcdef", null!));
            // A single character is not valid Base64, yet it returns empty text, while the longer
            // malformed text below throws.
            Assert.Equal("", EncryptHelper.DESDecrypt("0123456789abcdef", "Q"));
            Assert.Throws<ArgumentNullException>(() => EncryptHelper.DESDecrypt("0123456789abcdef", null!));
            Assert.ThrowsAny<CryptographicException>(() => EncryptHelper.DESEncrypt("short", "text"));
            Assert.Throws<FormatException>(() => EncryptHelper.DESDecrypt("0123456789abcdef", "not base64!"));
            // A wrong key shows up as bad padding. Another pair of keys could by chance give valid
            // padding, so the fixed inputs matter here.
            var other = EncryptHelper.DESEncrypt("fedcba9876543210", "text");
            Assert.ThrowsAny<CryptographicException>(() => EncryptHelper.DESDecrypt("0123456789abcdef", other));
        }

        [Theory]
        [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
        [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
        [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
        public void Md5_is_lower_case_hex(string text, string expected)
        {
            // Empty text is hashed like other text and gives the known digest of zero bytes.
            Assert.Equal(expected, EncryptHelper.GetMD5(text));
        }

        [Fact]
        public void Md5_of_absent_text_fails()
        {
            // Null is refused here, whereas DESEncrypt turns it into an empty string.
            Assert.Throws<ArgumentNullException>(() => EncryptHelper.GetMD5(null!));
        }
    }
}
