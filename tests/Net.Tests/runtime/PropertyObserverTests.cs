/*
 * Fixes the contract of PropertyObserver: a write is stored and reported only when the new value
 * differs from the held one by that type's own equality. Callbacks that count calls or fill a list
 * make silent writes visible. The equality tests tie Equals to GetHashCode, because observers
 * serve as hash keys. The remaining tests cover cloning, implicit conversions, culture-free text
 * and the overridable read path.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Net.Common;
using Xunit;

namespace Net.Tests.Runtime
{
    public class PropertyObserverTests
    {
        [Fact]
        public void Value_NotifiesOncePerChange_SetValueFalseIsSilent()
        {
            var calls = new List<int>();
            var observer = new PropertyObserver<int>(5, calls.Add);

            observer.Value = 5;
            observer.Value = 6;
            observer.Value = 6;
            observer.SetValue(7, false);

            Assert.Equal(new[] { 6 }, calls);
            Assert.Equal(7, observer.Value);
        }

        [Fact]
        public void Constructors_DoNotNotify()
        {
            int calls = 0;
            // The callback is already supplied when the initial 3 is stored, so a constructor that
            // went through the notifying setter would raise the count.
            _ = new PropertyObserver<int>(3, _ => calls++);
            _ = new PropertyObserver<int>(3);
            _ = new PropertyObserver<int>();
            Assert.Equal(0, calls);
        }

        [Fact]
        public void Float_NaNAndSignedZero_CountAsUnchanged()
        {
            // NaN == NaN is false in C#, so a check with that operator would report every rewrite
            // of NaN. The expected count of zero requires an Equals-style comparison.
            int calls = 0;
            var nan = new PropertyObserver<float>(float.NaN, _ => calls++);
            nan.Value = float.NaN;
            var zero = new PropertyObserver<float>(0f, _ => calls++);
            zero.Value = -0f;

            Assert.Equal(0, calls);
            // Negative zero equals zero, so the write is dropped altogether and the stored value
            // keeps its positive sign.
            Assert.False(float.IsNegative(zero.Value));
        }

        [Fact]
        public void Double_NaNAndSignedZero_CountAsUnchanged()
        {
            int calls = 0;
            var nan = new PropertyObserver<double>(double.NaN, _ => calls++);
            nan.Value = double.NaN;
            var zero = new PropertyObserver<double>(0d, _ => calls++);
            zero.Value = -0d;

            Assert.Equal(0, calls);
            Assert.False(double.IsNegative(zero.Value));
        }

        [Fact]
        public void DateTime_SameTicksOtherKind_KeepsOldKindAndDoesNotNotify()
        {
            int calls = 0;
            // DateTime equality looks at ticks and ignores Kind. The Utc value below has the same
            // ticks, so it counts as unchanged and the held Local value is not replaced.
            var local = new DateTime(638000000000000000, DateTimeKind.Local);
            var observer = new PropertyObserver<DateTime>(local, _ => calls++);

            observer.Value = new DateTime(local.Ticks, DateTimeKind.Utc);

            Assert.Equal(0, calls);
            Assert.Equal(DateTimeKind.Local, observer.Value.Kind);
        }

        [Fact]
        public void ReferenceValue_UsesTheValuesOwnEquality()
        {
            var calls = new List<string?>();
            var observer = new PropertyObserver<string?>(null, calls.Add);

            observer.Value = null;
            observer.Value = "abc";
            // Building the string from a char array gives a separate object with equal content.
            // Comparing references would report a second "abc".
            observer.Value = new string("abc".ToCharArray());

            Assert.Equal(new[] { "abc" }, calls);
        }

        [Fact]
        public void CallbackFailure_ReachesCaller_ValueStaysStored()
        {
            // The value is stored before the callback runs, and the callback's exception is not
            // swallowed. A caller that catches it finds 2 in the observer, not the former 1.
            var observer = new PropertyObserver<int>(1, _ => throw new InvalidOperationException("boom"));
            Assert.Throws<InvalidOperationException>(() => observer.Value = 2);
            Assert.Equal(2, observer.Value);
        }

        [Fact]
        public void Equality_ByValueAndType_HashAgreesWithEquals()
        {
            var a = new PropertyObserver<int>(3);
            var b = new PropertyObserver<int>(3);

            Assert.True(a.Equals(b));
            Assert.True(a.Equals((object)b));
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
            Assert.False(a.Equals(new PropertyObserver<long>(3)));
            // An int converts implicitly to an observer, but the cast to object prevents that
            // here, so a boxed 3 is compared as an int and is not equal.
            Assert.False(a.Equals((object)3));
            Assert.False(a.Equals(null));
            Assert.False(a.Equals((object?)null));
        }

        /// <summary>
        /// Pairs that are equal although their representation may differ: zero with either sign,
        /// NaN with either sign, dates of different Kind, and separate string objects. A hash taken
        /// from raw bits could separate some of them. The null pair also requires that hashing an
        /// absent value does not throw.
        /// </summary>
        public static IEnumerable<object[]> EqualPairs() => new[]
        {
            new object[] { new PropertyObserver<double>(0d), new PropertyObserver<double>(-0d) },
            new object[] { new PropertyObserver<double>(double.NaN), new PropertyObserver<double>(-double.NaN) },
            new object[] { new PropertyObserver<float>(float.NaN), new PropertyObserver<float>(float.NaN) },
            new object[] { new PropertyObserver<DateTime>(new DateTime(42, DateTimeKind.Utc)), new PropertyObserver<DateTime>(new DateTime(42, DateTimeKind.Local)) },
            new object[] { new PropertyObserver<string?>(null), new PropertyObserver<string?>(null) },
            new object[] { new PropertyObserver<string>("x"), new PropertyObserver<string>(new string('x', 1)) },
            new object[] { new PropertyObserver<TimeSpan>(TimeSpan.FromTicks(9)), new PropertyObserver<TimeSpan>(new TimeSpan(9)) },
        };

        [Theory]
        [MemberData(nameof(EqualPairs))]
        public void EqualObservers_HaveEqualHashCodes(object a, object b)
        {
            Assert.True(a.Equals(b));
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }

        [Fact]
        public void EqualObservers_AreOneKeyOfAHashSet()
        {
            // The set is searched with another instance, so finding it takes both an equal hash
            // code and an equal value; identity alone would fail.
            var set = new HashSet<PropertyObserver<int>> { new PropertyObserver<int>(4) };
            Assert.Contains(new PropertyObserver<int>(4), set);
        }

        [Fact]
        public void Clone_SharesCallback_KeepsOwnValue()
        {
            var calls = new List<int>();
            var original = new PropertyObserver<int>(1, calls.Add);
            var clone = original.Clone();

            // The clone carries the same delegate, so its change lands in the original's list,
            // while the original's own value stays 1.
            clone.Value = 2;

            Assert.Equal(new[] { 2 }, calls);
            Assert.Equal(1, original.Value);
            Assert.Same(original.OnValueChanged, clone.OnValueChanged);
            var plain = (PropertyObserver<int>)((ICloneable)original).Clone();
            Assert.Equal(1, plain.Value);
        }

        [Fact]
        public void Conversions_ToAndFromValue()
        {
            PropertyObserver<int> observer = 8;
            int value = observer;
            Assert.Equal(8, value);
            // Converting from a bare value leaves the observer without a callback; one must be
            // assigned before changes can be heard.
            Assert.Null(observer.OnValueChanged);
            PropertyObserver<int>? none = null;
            Assert.Throws<ArgumentNullException>(() => { int _ = none!; });
        }

        [Fact]
        public void ToString_IsInvariantAndEmptyForNothing()
        {
            var saved = CultureInfo.CurrentCulture;
            try
            {
                // German formatting writes a decimal comma, so text that followed the current
                // culture would be "1,5" and fail. The finally block restores the culture even
                // when an assertion throws, so later code on this thread is not affected.
                CultureInfo.CurrentCulture = new CultureInfo("de-DE");
                Assert.Equal("1.5", new PropertyObserver<double>(1.5).ToString());
                Assert.Equal("2.25", new PropertyObserver<float>(2.25f).ToString());
            }
            finally
            {
                CultureInfo.CurrentCulture = saved;
            }
            Assert.Equal(string.Empty, new PropertyObserver<string?>(null).ToString());
            Assert.Equal("True", new PropertyObserver<bool>(true).ToString());
        }

        /// <summary>
        /// Overrides only the read side, leaving the inherited value field as it was stored, so a
        /// result tells whether a read went through GetValue or straight to the field.
        /// </summary>
        private sealed class Doubling : PropertyObserver<int>
        {
            public override int GetValue() => value * 2;
        }

        [Fact]
        public void Value_GoesThroughOverridableGetValue()
        {
            var observer = new Doubling();
            // The field holds 4. Reading Value gives 8 only because the getter calls the override;
            // a direct field read would give 4.
            observer.SetValue(4, false);
            Assert.Equal(8, observer.Value);
        }
    }
}
