/*
 * Pins down what each way of copying in CloneHelper shares, rebuilds or drops, along with the text
 * conversions AsBool, AsInt and AsString. The nested types give the copier one case each: arrays,
 * lists, structs, private state, members with and without an initial object, engine objects and
 * cycles. DeepCopy gets most of the checks, while Copy and Instance are tested only for what sets
 * them apart.
 */
using System.Collections.Generic;
using Xunit;

namespace Net.Tests.Serialize
{
    public class CloneHelperTests
    {
        public class Part
        {
            public int size;
        }

        public struct Pair
        {
            public int a;
            public string b;
        }

        /// <summary>
        /// The members unset and made have the same type and differ only in the initializer, which
        /// decides what a deep copy does with them.
        /// </summary>
        public class Whole
        {
            public Part?[]? parts;
            public List<Part?>? list;
            public Part? unset;
            public Part made = new Part();
            public Pair pair;
            private int secret;

            public int Secret { get => secret; set => secret = value; }
        }

        [Fact]
        public void Deep_copy_builds_new_elements_and_keeps_nulls_as_specified()
        {
            // The same object fills two array slots, so the test can tell whether the copy keeps
            // that sharing. It does not: each slot gets its own Part.
            var shared = new Part { size = 3 };
            var source = new Whole
            {
                parts = new[] { shared, shared, null },
                list = new List<Part?> { shared, null },
                unset = new Part { size = 9 },
                made = new Part { size = 4 },
                pair = new Pair { a = 1, b = "x" },
                Secret = 5,
            };
            var copy = CloneHelper.DeepCopy<Whole>(source)!;
            Assert.NotSame(copy.parts![0], copy.parts[1]);
            Assert.Equal(3, copy.parts[1]!.size);
            Assert.Null(copy.parts[2]);
            // Null elements are treated differently by container: in an array they stay null, in a
            // list they become a new Part with size 0.
            Assert.NotNull(copy.list![1]);
            Assert.Equal(0, copy.list[1]!.size);
            // The source holds a Part with size 9 here, yet the copy has null, because a new Whole
            // starts with none. The member made starts with an object and does receive its value.
            Assert.Null(copy.unset);
            Assert.NotSame(source.made, copy.made);
            Assert.Equal(4, copy.made.size);
            Assert.Equal(source.pair, copy.pair);
            Assert.Equal(5, copy.Secret);
        }

        public class Holder
        {
            public global::Engine.SceneObject? scene;
        }

        [Fact]
        public void Deep_copy_shares_engine_objects()
        {
            var source = new Holder { scene = new global::Engine.SceneObject("x") };
            // Scene objects are passed on by reference, so a deep copy still points at the same
            // scene as its source.
            Assert.Same(source.scene, CloneHelper.DeepCopy<Holder>(source)!.scene);
        }

        public class Ring
        {
            public Ring?[]? array;
            public List<Ring?>? list;
        }

        [Fact]
        public void Deep_copy_of_a_cycle_through_elements_fails_instead_of_overflowing_the_stack()
        {
            // Two shapes of cycle are tried: an array that holds its own owner, and a list that
            // returns to its owner through a second Ring. An exception is required because a stack
            // overflow would end the whole test process.
            var throughArray = new Ring();
            throughArray.array = new[] { throughArray };
            Assert.Throws<global::System.InvalidOperationException>(() => CloneHelper.DeepCopy(throughArray));
            var throughList = new Ring();
            throughList.list = new List<Ring?> { new Ring { list = new List<Ring?> { throughList } } };
            Assert.Throws<global::System.InvalidOperationException>(() => CloneHelper.DeepCopy(throughList));

            // Nesting well inside the bound still copies.
            var chain = new Ring();
            // Wraps the innermost Ring, whose list is null, 30 times. The walk below stops at that
            // null list and so counts 30 levels.
            for (int i = 0; i < 30; i++)
                chain = new Ring { list = new List<Ring?> { chain } };
            var copy = CloneHelper.DeepCopy<Ring>(chain)!;
            int depth = 0;
            for (var at = copy; at.list != null; at = at.list[0]!)
                depth++;
            Assert.Equal(30, depth);
        }

        [Fact]
        public void Shallow_copy_shares_references()
        {
            var source = new Whole { made = new Part() };
            Assert.Same(source.made, CloneHelper.Copy<Whole>(source).made);
        }

        [Fact]
        public void Instance_copies_what_the_reflection_serializer_carries()
        {
            var item = new GameItem { id = 4, name = "n", position = new Vector3(1, 1, 1) };
            var copy = CloneHelper.Instance<GameItem>(item)!;
            Assert.NotSame(item, copy);
            // Tuples compare by value, so both members are checked at once.
            Assert.Equal((4, "n"), (copy.id, copy.name));
        }

        /// <summary>
        /// Case and surrounding spaces are ignored, and text that does not say false, even empty
        /// text, counts as true.
        /// </summary>
        [Theory]
        [InlineData("0", false)]
        [InlineData("1", true)]
        [InlineData(" FALSE ", false)]
        [InlineData("", true)]
        public void AsBool(string text, bool expected)
        {
            Assert.Equal(expected, text.AsBool());
        }

        /// <summary>
        /// The last number is above the int maximum of 2147483647, and gives 0 just as unreadable
        /// text does.
        /// </summary>
        [Theory]
        [InlineData("12", 12)]
        [InlineData("x", 0)]
        [InlineData("99999999999", 0)]
        public void AsInt(string text, int expected)
        {
            Assert.Equal(expected, text.AsInt());
            Assert.Equal(text, ((object)text).AsString());
        }
    }
}
