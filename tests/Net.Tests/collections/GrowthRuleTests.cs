using System;
using System.Collections.Generic;
using Net.System;
using Xunit;

namespace Net.Tests.Collections
{
    /// <summary>
    /// The array-backed collections share one growth rule: no storage until the first element, then 4 slots,
    /// doubling whenever an element finds the storage full; a list given a start capacity doubles from there.
    /// </summary>
    public class GrowthRuleTests
    {
        /// <summary>A collection under test: made with a start capacity (null: the default; a null result: it takes none), one add, its capacity.</summary>
        public sealed record Grower(string Name, Func<int?, object?> Make, Action<object> Add, Func<object, int> Capacity)
        {
            public override string ToString() => Name;
        }

        private static Grower Of<C>(string name, Func<int?, C?> make, Action<C> add, Func<C, int> capacity) where C : class =>
            new Grower(name, c => make(c), o => add((C)o), o => capacity((C)o));

        public static IEnumerable<object[]> Collections() => new[]
        {
            new object[] { Of("FastList", c => c is int n ? new FastList<int>(n) : new FastList<int>(), l => l.Add(1), l => l.Capacity) },
            new object[] { Of("FastListSafe", c => c is null ? new FastListSafe<int>() : null, l => l.Add(1), l => l.Capacity) },
            new object[] { Of("ListSafe", c => c is int n ? new ListSafe<int>(n) : new ListSafe<int>(), l => l.Add(1), l => l.Capacity) },
            new object[] { Of("GStack", c => c is int n ? new GStack<int>(n) : new GStack<int>(), s => s.Push(1), s => s.Capacity) },
        };

        private static int[] CapacitiesWhileAdding(Grower grower, int? start, int adds)
        {
            var collection = grower.Make(start)!;
            var seen = new int[adds + 1];
            seen[0] = grower.Capacity(collection);
            for (int i = 1; i <= adds; i++)
            {
                grower.Add(collection);
                seen[i] = grower.Capacity(collection);
            }
            return seen;
        }

        [Theory]
        [MemberData(nameof(Collections))]
        public void Storage_starts_at_four_slots_and_doubles_when_full(Grower grower)
        {
            Assert.Equal(new[] { 0, 4, 4, 4, 4, 8, 8, 8, 8, 16, 16 }, CapacitiesWhileAdding(grower, null, 10));
            if (grower.Make(0) == null)
                return; // no start capacity to give
            Assert.Equal(new[] { 0, 4, 4 }, CapacitiesWhileAdding(grower, 0, 2));
            Assert.Equal(new[] { 3, 3, 3, 3, 6, 6, 6, 12 }, CapacitiesWhileAdding(grower, 3, 7));
            Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => grower.Make(-1)).ParamName);
        }
    }
}
