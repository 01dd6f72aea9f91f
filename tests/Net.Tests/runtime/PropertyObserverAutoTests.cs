/*
 * Pins down how PropertyObserverAuto stores a value, reports changes, compares, clones and
 * converts. Tests that watch notifications pass a list's Add method as the callback, so the list
 * shows which writes were reported and in what order. Each test builds its own observers and
 * shares no fields with the others.
 */
using System;
using System.Collections.Generic;
using Net.Common;
using Xunit;

namespace Net.Tests.Runtime
{
    // The anti-tamper switch is process-wide; keep these apart from the tests that turn it on.
    [Collection(nameof(ObscuredPropertyObserverTests))]
    public class PropertyObserverAutoTests
    {
        [Fact]
        public void BehavesAsPlainObserver()
        {
            var calls = new List<int>();
            var auto = new PropertyObserverAuto<int>("hp", true, 5, calls.Add);

            // Writing 5 over 5 is no change, the first 6 is reported, the second 6 is not, and
            // SetValue with false stores 7 silently. The list therefore ends as just 6 while the
            // value is 7.
            auto.Value = 5;
            auto.Value = 6;
            auto.Value = 6;
            auto.SetValue(7, false);

            Assert.Equal(new[] { 6 }, calls);
            Assert.Equal(7, auto.GetValue());
            Assert.Equal("7", auto.ToString());
        }

        [Fact]
        public void NameOnlyConstructor_HoldsDefault()
        {
            var auto = new PropertyObserverAuto<string?>("n", false, null);
            Assert.Null(auto.Value);
            Assert.Equal(string.Empty, auto.ToString());
        }

        [Fact]
        public void ReplacingCallback_ReachesBinding()
        {
            var calls = new List<int>();
            var auto = new PropertyObserverAuto<int>("x", true, 0, null);
            // The observer was built with a null callback, so the write below is reported only if
            // the later assignment reaches the place where changes are raised.
            auto.OnValueChanged = calls.Add;
            auto.Value = 1;
            Assert.Equal(new[] { 1 }, calls);
        }

        [Fact]
        public void Equality_ByValueAndType_HashAgreesWithEquals()
        {
            var a = new PropertyObserverAuto<int>("a", true, 3, null);
            var b = new PropertyObserverAuto<int>("b", false, 3, null);

            Assert.True(a.Equals(b));
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
            // The number 3 is equal in all of these, so only the differing type can make the
            // comparison false.
            Assert.False(a.Equals(new PropertyObserver<int>(3)));
            Assert.False(a.Equals(new PropertyObserverAuto<long>("a", true, 3, null)));
            Assert.False(a.Equals((PropertyObserverAuto<int>?)null));
        }

        [Fact]
        public void Clone_HoldsNewPlainBindingWithSharedCallback()
        {
            var calls = new List<int>();
            var original = new PropertyObserverAuto<int>("x", true, 1, calls.Add);
            var clone = original.Clone();

            clone.Value = 2;

            Assert.Equal(new[] { 2 }, calls);
            Assert.Equal(1, original.Value);
            Assert.IsType<PropertyObserverAuto<int>>(((ICloneable)original).Clone());
        }

        [Fact]
        public void WithoutBinding_IsMisuse()
        {
            var empty = new PropertyObserverAuto<int>();
            Assert.Throws<NullReferenceException>(() => empty.Value);
        }

        [Fact]
        public void Conversions_ToAndFromValue()
        {
            PropertyObserverAuto<int> auto = 9;
            int value = auto;
            Assert.Equal(9, value);
            PropertyObserverAuto<int>? none = null;
            // The conversion must reject a null observer itself; reading through it would give a
            // NullReferenceException instead.
            Assert.Throws<ArgumentNullException>(() => { int _ = none!; });
        }
    }
}
