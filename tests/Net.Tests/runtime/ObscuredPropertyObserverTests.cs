/*
 * Checks the observers that keep a value masked in memory: ObscuredPropertyObserver, which always
 * holds it through the byte arrays masked and check when it is a plain value, and
 * PropertyObserverAuto, which does so depending on a switch. They must behave like a plain
 * observer towards callers, report altered memory through ObscuredObserver.OnTamperedHandle, and
 * not leave the value readable. The switch and the report are static, so each test that touches
 * them puts them back in a finally block.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using Net.Common;
using Xunit;

namespace Net.Tests.Runtime
{
    // Touches the process-wide switch and report of the anti-tamper holders.
    [Collection(nameof(ObscuredPropertyObserverTests))]
    public class ObscuredPropertyObserverTests
    {
        [Fact]
        public void HoldsAndNotifiesLikePlainObserver()
        {
            var calls = new List<long>();
            var observer = new ObscuredPropertyObserver<long>("gold", 5, calls.Add);

            // Equal to the starting value, so no callback follows. The later SetValue with false
            // stores 7 silently, which leaves one call in the list.
            observer.Value = 5;
            observer.Value = 123456789012;
            observer.SetValue(7, false);

            Assert.Equal(new[] { 123456789012L }, calls);
            Assert.Equal(7, observer.Value);
        }

        [Fact]
        public void ValueIsNotStoredInTheClear()
        {
            var observer = new ObscuredPropertyObserver<int>("x", 0x11223344, null);
            // The test reads the raw bytes of both stored copies, bypassing the getter that would
            // unmask them.
            int stored = BitConverter.ToInt32(observer.masked);
            int checkCopy = BitConverter.ToInt32(observer.check);
            // A random mask may leave one of the copies equal by chance; both never for long.
            for (int i = 0; i < 8 && stored == 0x11223344 && checkCopy == 0x11223344; i++)
            {
                // Storing another value first makes the next call a real change, as setting an
                // equal value might be passed over and keep the old mask.
                observer.SetValue(0, false);
                observer.SetValue(0x11223344, false);
                stored = BitConverter.ToInt32(observer.masked);
                checkCopy = BitConverter.ToInt32(observer.check);
            }
            Assert.False(stored == 0x11223344 && checkCopy == 0x11223344);
            Assert.Equal(0x11223344, observer.Value);
        }

        [Fact]
        public void AlteredMemory_IsReportedOnce()
        {
            var reports = new List<string>();
            Action<string> handler = reports.Add;
            ObscuredObserver.OnTamperedHandle += handler;
            try
            {
                var observer = new ObscuredPropertyObserver<float>("speed", 1.5f, null);
                // Changes one byte of the masked copy alone, so it no longer agrees with check.
                observer.masked[0] ^= 0x5A;

                // Reading is what detects the change. The second read shows that the same
                // alteration is not reported again.
                _ = observer.Value;
                _ = observer.Value;

                Assert.Equal(new[] { "speed" }, reports);
            }
            finally
            {
                ObscuredObserver.OnTamperedHandle -= handler;
            }
        }

        // What a memory scanner would find: the auto observer masks its value only when the switch is on and
        // the value may be masked; otherwise the value lies in the clear somewhere in the observer's objects.
        [Fact]
        public void AutoMasksTheValueOnlyWhenEnabledAndAvailable()
        {
            const int secret = 0x5EC2E7A1;
            try
            {
                // Set before the observers are built, since the choice between masked and plain is
                // tested on newly built ones.
                ObscuredObserver.Enabled = true;
                var obscured = new PropertyObserverAuto<int>("hp", true, secret, null);
                var plain = new PropertyObserverAuto<int>("hp", false, secret, null);
                Assert.False(HoldsInClear(obscured, secret));
                // A clone has to be masked as well, or copying would bring the value into the
                // open.
                Assert.False(HoldsInClear(obscured.Clone(), secret));
                Assert.True(HoldsInClear(plain, secret));
                Assert.Equal(secret, obscured.Value);
                // Equality and hash code go by the value, not by the way it is held.
                Assert.True(obscured.Equals(plain));
                Assert.Equal(obscured.GetHashCode(), plain.GetHashCode());
            }
            finally
            {
                ObscuredObserver.Enabled = false;
            }
            // With the switch off, the observer holds the value in the clear even though its
            // second argument allows masking.
            Assert.True(HoldsInClear(new PropertyObserverAuto<int>("hp", true, secret, null), secret));
        }

        /// <summary>Whether the value's bytes, or the value itself, lie in any field reachable from the root.</summary>
        private static bool HoldsInClear(object root, int value)
        {
            var pattern = BitConverter.GetBytes(value);
            // Compares by reference, so objects with their own Equals are not mistaken for ones
            // already visited, and cycles end.
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
            var pending = new Stack<object>();
            pending.Push(root);
            while (pending.Count > 0)
            {
                var current = pending.Pop();
                // Strings, delegates and types are not entered; following a callback or a type
                // would lead out of the observer into the test and the runtime.
                if (!seen.Add(current) || current is string || current is Delegate || current is Type)
                    continue;
                if (current is byte[] bytes)
                {
                    if (bytes.AsSpan().IndexOf(pattern) >= 0)
                        return true;
                    continue;
                }
                // Private fields of a base class are not returned for the derived type, so each
                // level is asked for its own fields.
                for (var type = current.GetType(); type != null; type = type.BaseType)
                {
                    foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        var held = field.GetValue(current);
                        if (held is int number && number == value)
                            return true;
                        // Primitive fields are left out because a boxed int has an int field of
                        // its own, and each read boxes a new object, so the walk would never end.
                        if (held != null && !field.FieldType.IsPrimitive)
                            pending.Push(held);
                    }
                }
            }
            return false;
        }

        [Fact]
        public void ReferenceValues_AreHeldAsTheyAre()
        {
            var calls = new List<string?>();
            var observer = new ObscuredPropertyObserver<string?>("name", null, calls.Add);
            observer.Value = "a";
            // A different string object with equal text: no second callback follows, so change is
            // judged by value and not by reference.
            observer.Value = new string('a', 1);
            Assert.Equal(new[] { "a" }, calls);
            Assert.Equal("a", observer.ToString());
        }

        [Fact]
        public void Clone_KeepsValueAndSharesCallback()
        {
            var calls = new List<DateTime>();
            var when = new DateTime(2026, 12, 18, 2, 47, 5, DateTimeKind.Utc);
            var observer = new ObscuredPropertyObserver<DateTime>("t", when, calls.Add);
            var clone = observer.Clone();
            // The callback belongs to both observers, so changing the clone adds to the same list
            // while the first observer keeps its value.
            clone.Value = when.AddDays(1);
            Assert.Equal(when, observer.Value);
            Assert.Single(calls);
            // DateTime compares ticks and ignores the kind, so UTC and local values with equal
            // ticks are equal here. The differing names do not matter either.
            Assert.True(observer.Equals(new ObscuredPropertyObserver<DateTime>("u", new DateTime(when.Ticks, DateTimeKind.Local), null)));
        }

        private static object BindingOf<T>(PropertyObserverAuto<T> auto)
            => typeof(PropertyObserverAuto<T>).GetField("binding", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(auto)!;
    }
}
