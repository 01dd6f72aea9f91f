/*
 * Checks the source text that Fast2BuildMethod generates by searching it for codes, names and
 * statements. BuildSources maps keys to sources for a list of types, while BuildNew, BuildNewFast,
 * BuildArray and BuildDictionary each build a single bind and draw codes from a ushort counter
 * passed by reference, so call order decides the numbers. The compress flag chooses between the
 * compact and the fast format. Many expected codes depend on the members of types such as Hero and
 * Ledger, so adding a member that takes a code shifts them. The last two tests write real files to
 * temporary folders and delete them afterwards.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Net.Build;
using Net.Share;
using Xunit;

namespace Net.Tests.Serialize.Build
{
    /// <summary>What the generator writes, read from its sources without compiling them.</summary>
    public class GeneratorTests
    {
        /// <summary>
        /// Returns the codes in the order they appear in the text. Comparing the whole list
        /// therefore also checks how many binds a source holds.
        /// </summary>
        private static List<int> Codes(string source) =>
            Regex.Matches(source, @"HashCode => (\d+);").Select(m => int.Parse(m.Groups[1].Value)).ToList();

        private static string Bind(Dictionary<string, string> sources, string key) => sources[key];

        /// <summary>
        /// Order 2 starts at 2001. Each type takes three codes in a row, for its element, array and
        /// list bind, so the second type continues at 2004. The keys of the given types are the
        /// type's full name with its dots, followed by Bind.cs.
        /// </summary>
        [Fact]
        public void Codes_count_up_from_the_sorting_order_one_per_bind_in_generation_order()
        {
            var sources = Fast2BuildMethod.BuildSources(true, 2, new[] { typeof(Small), typeof(Item) });
            Assert.Equal(new[] { 2001, 2002, 2003 }, Codes(sources[typeof(Small) + "Bind.cs"]));
            Assert.Equal(new[] { 2004, 2005, 2006 }, Codes(sources[typeof(Item) + "Bind.cs"]));
        }

        [Fact]
        public void Collection_and_dictionary_binds_take_the_codes_between_element_and_array_bind_in_member_order()
        {
            var sources = Fast2BuildMethod.BuildSources(true, 3, new[] { typeof(Hero) });
            // Element 3001; list members party, scores, badges take 3002-3004, dictionaries counts and items 3005-3006.
            Assert.Equal(new[] { 3001, 3007, 3008 }, Codes(sources[typeof(Hero) + "Bind.cs"]));
            // The two list members before the hash set used up 3002 and 3003 although no source is
            // emitted for them, so gaps in the emitted codes are expected.
            Assert.Equal(new[] { 3004 }, Codes(sources["SystemCollectionsGenericHashSetSystemStringBind.cs"]));
            Assert.Equal(new[] { 3005 }, Codes(sources["Dictionary_SystemString_SystemInt32Bind_Bind.cs"]));
            Assert.Equal(new[] { 3006 }, Codes(sources["Dictionary_SystemInt32_NetTestsSerializeBuildItemBind_Bind.cs"]));
            // Lists of the platform's list type come with the binds of their element type and are not emitted.
            Assert.DoesNotContain("SystemCollectionsGenericListNetTestsSerializeBuildItemBind.cs", sources.Keys);
        }

        /// <summary>
        /// Here the dictionary gets the lower code and the hash set the next one, the reverse of
        /// Hero, which shows that member order decides and not a pass over collections before
        /// dictionaries.
        /// </summary>
        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void Member_binds_take_their_codes_in_member_order_whatever_their_kind(bool compress)
        {
            var sources = Fast2BuildMethod.BuildSources(compress, 5, new[] { typeof(Ledger) });
            Assert.Equal(new[] { 5002 }, Codes(sources["Dictionary_SystemInt32_SystemStringBind_Bind.cs"]));
            if (compress)
            {
                Assert.Equal(new[] { 5003 }, Codes(sources["SystemCollectionsGenericHashSetSystemInt32Bind.cs"]));
                Assert.Equal(new[] { 5001, 5004, 5005 }, Codes(sources[typeof(Ledger) + "Bind.cs"]));
            }
            else
            {
                // The fast format carries a collection of plain values in its section: it needs no bind and takes no code.
                Assert.DoesNotContain("SystemCollectionsGenericHashSetSystemInt32Bind.cs", sources.Keys);
                // With no code taken by the hash set, the array and list binds move down by one.
                // The same type therefore has different codes in the two formats, and data written
                // with one set of binds does not match the other.
                Assert.Equal(new[] { 5001, 5003, 5004 }, Codes(sources[typeof(Ledger) + "Bind.cs"]));
            }
        }

        [Fact]
        public void A_bind_needed_by_two_types_is_emitted_once()
        {
            // Guild needs the same dictionary and collection binds as Hero; the first ones serve both.
            var sources = Fast2BuildMethod.BuildSources(true, 4, new[] { typeof(Hero), typeof(Guild) });
            Assert.Equal(new[] { 4004 }, Codes(sources["SystemCollectionsGenericHashSetSystemStringBind.cs"]));
            Assert.Equal(new[] { 4005 }, Codes(sources["Dictionary_SystemString_SystemInt32Bind_Bind.cs"]));
            // Hero uses 4001 to 4008, so Guild starts at 4009. Codes 4010 and 4011 are still drawn
            // between its element and array bind, while the shared sources keep the codes they got
            // for Hero.
            Assert.Equal(new[] { 4009, 4012, 4013 }, Codes(sources[typeof(Guild) + "Bind.cs"]));
        }

        /// <summary>
        /// Nine members need two bytes. Bit positions start again at 1 in each byte, so the first
        /// member is position 1 of bits0 and the ninth is position 1 of bits1. A type without
        /// members still reserves and writes one byte.
        /// </summary>
        [Fact]
        public void Compact_bitmap_takes_one_byte_per_eight_members_and_flags_member_i_at_bit_0x80_shifted()
        {
            ushort counter = 1000;
            var nine = Fast2BuildMethod.BuildNew(typeof(Nine), ref counter, true, true, new List<string>()).ToString();
            Assert.Contains("stream.Position = start + 2;", nine);
            Assert.Contains("SetBit(ref bits0, 1, true);", nine);
            Assert.Contains("SetBit(ref bits1, 1, true);", nine);
            Assert.Contains("GetBit(bits1, 1)", nine);
            var empty = Fast2BuildMethod.BuildNew(typeof(Empty), ref counter, true, true, new List<string>()).ToString();
            Assert.Contains("stream.Position = start + 1;", empty);
            Assert.Contains("buffer[start + 0] = bits0;", empty);
        }

        [Fact]
        public void Members_are_public_readable_and_writable_without_the_non_serialized_mark_or_an_ignored_name()
        {
            var names = Fast2BuildMethod.CollectMembers(typeof(Hero), true, true, new List<string> { "mark" }).Select(m => m.Name).ToList();
            Assert.Contains("Energy", names);
            Assert.Contains("level", names);
            Assert.DoesNotContain("mark", names);
            Assert.DoesNotContain("skipped", names);
            Assert.DoesNotContain("ReadOnlyView", names);
            Assert.DoesNotContain("fixedValue", names);
            // The third argument admits the group of members that Energy belongs to, and with both
            // flags off nothing is left. The list of ignored names may be null.
            Assert.DoesNotContain("Energy", Fast2BuildMethod.CollectMembers(typeof(Hero), true, false, null).Select(m => m.Name));
            Assert.Empty(Fast2BuildMethod.CollectMembers(typeof(Hero), false, false, null));
        }

        [Fact]
        public void Member_text_names_its_kind_flags()
        {
            var member = new Fast2BuildMethod.Member("tags", typeof(int[]));
            Assert.Equal("Name:tags IsPrimitive:False IsEnum:False IsArray:True IsGenericType:False", member.ToString());
            Assert.Equal(typeof(int), member.ItemType);
            var map = new Fast2BuildMethod.Member("m", typeof(Dictionary<string, Item>));
            // For a dictionary, ItemType is the key type and ItemType1 the value type; for an
            // array, ItemType is the element type.
            Assert.Equal((typeof(string), typeof(Item)), (map.ItemType, map.ItemType1));
        }

        /// <summary>
        /// A name is built from the key type and the name of the value's bind. For int[] values the
        /// bind is SystemInt32ArrayBind, which gives
        /// Dictionary_SystemInt32_SystemInt32ArrayBind_Bind.
        /// </summary>
        public static TheoryData<Type, string> BindNames => new TheoryData<Type, string>
        {
            { typeof(Dictionary<string, int>), "Dictionary_SystemString_SystemInt32Bind_Bind" },
            { typeof(Dictionary<int, int[]>), "Dictionary_SystemInt32_SystemInt32ArrayBind_Bind" },
            { typeof(Dictionary<int, List<Operation>>), "Dictionary_SystemInt32_SystemCollectionsGenericListNetShareOperationBind_Bind" },
            { typeof(Dictionary<long, Operation>), "Dictionary_SystemInt64_NetShareOperationBind_Bind" },
        };

        [Theory]
        [MemberData(nameof(BindNames))]
        public void Dictionary_binds_are_named_after_the_binds_of_their_parts(Type type, string name)
        {
            Assert.Equal(name, Fast2BuildMethod.GetDictionaryBindTypeName(type));
            // The name helper and the builder must agree: the binding table refers to these
            // classes by name, so a difference would make generated code point at a class that
            // does not exist.
            ushort counter = 1000;
            Fast2BuildMethod.BuildDictionary(type, ref counter, out var fileTypeName);
            Assert.Equal(name, fileTypeName);
        }

        [Fact]
        public void Element_array_and_list_binds_follow_the_names_of_the_shipped_binds()
        {
            Assert.Equal("NetShareOperationBind", Fast2BuildMethod.ElementBindName(typeof(Operation)));
            Assert.Equal("NetShareOperationArrayBind", Fast2BuildMethod.ArrayBindName(typeof(Operation)));
            Assert.Equal("SystemCollectionsGenericListNetShareOperationBind", Fast2BuildMethod.ListBindName(typeof(List<Operation>)));
            // BindOf returns a fully qualified name that can be pasted into generated code, while
            // the helpers above return the bare class name. Enumeration arrays share one generic
            // bind that takes the enumeration as its type argument.
            Assert.Equal("global::Binding.SystemCollectionsGenericListSystemInt32Bind", Fast2BuildMethod.BindOf(typeof(List<int>)));
            Assert.Equal("global::Binding.SystemEnumArrayBind<global::Net.Tests.Serialize.Build.Rank>", Fast2BuildMethod.BindOf(typeof(Rank[])));
            Assert.Equal("global::Binding.SystemTimeSpanBind", Fast2BuildMethod.BindOf(typeof(TimeSpan)));
        }

        /// <summary>
        /// An ordinary type is registered as itself, as an array and as a list, a dictionary only
        /// as itself. Dictionary binds sit in the global namespace and the others in Binding, so
        /// the two kinds of entry are qualified differently.
        /// </summary>
        [Fact]
        public void The_table_lists_one_entry_per_dictionary_type_and_three_per_other_type()
        {
            var table = Fast2BuildMethod.BuildBindingType(new HashSet<Type> { typeof(Dictionary<string, int>), typeof(Item) });
            var entries = Regex.Matches(table, @"\{ typeof\((.+?)\), typeof\((.+?)\) \}").Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToList();
            Assert.Equal(new[]
            {
                ("global::System.Collections.Generic.Dictionary<global::System.String, global::System.Int32>", "global::Dictionary_SystemString_SystemInt32Bind_Bind"),
                ("global::Net.Tests.Serialize.Build.Item", "global::Binding.NetTestsSerializeBuildItemBind"),
                ("global::Net.Tests.Serialize.Build.Item[]", "global::Binding.NetTestsSerializeBuildItemArrayBind"),
                ("global::System.Collections.Generic.List<global::Net.Tests.Serialize.Build.Item>", "global::Binding.SystemCollectionsGenericListNetTestsSerializeBuildItemBind"),
            }, entries);
            // No sorting order is passed in this call, and the table then carries 1.
            Assert.Contains("SortingOrder = 1;", table);
            var extension = Fast2BuildMethod.BuildBindingExtension(new HashSet<Type> { typeof(Dictionary<string, int>), typeof(Item) });
            // Two types go in but only one SerializeObject shortcut comes out, so a dictionary in
            // the set does not add a second one.
            Assert.Single(Regex.Matches(extension, "SerializeObject\\(this "));
            Assert.Contains("DeserializeObject(this global::Net.Tests.Serialize.Build.Item value, global::Net.System.ISegment segment, bool isPush = true)", extension);
        }

        [Fact]
        public void The_fast_bind_puts_plain_members_in_a_bounded_section_and_strings_take_no_element_type()
        {
            ushort counter = 1000;
            var codes = new List<string>();
            var fast = Fast2BuildMethod.BuildNewFast(typeof(Runner), ref counter, true, true, new List<string>(), null, null, codes).ToString();
            Assert.Contains("FastBindSection.Tail(stream)", fast);
            Assert.Contains("value.name = global::Net.Serialize.FastBindSection.ReadString(section, ref offset);", fast);
            Assert.Contains("value.tags = global::Net.Serialize.FastBindSection.ReadStringArray(section, ref offset);", fast);
            Assert.Contains("ReadStringCollection<global::System.Collections.Generic.List<global::System.String>>(section, ref offset)", fast);
            Assert.Contains("ReadCollection<global::System.Collections.Generic.List<global::System.Single>, global::System.Single>(section, ref offset)", fast);
            Assert.Contains("value.id = global::Net.Serialize.FastBindSection.Read<global::System.Int32>(section, ref offset);", fast);
            // A member with a bind of its own is read from the stream after a boolean that says
            // whether it is present, not from the section. The expected text includes the line
            // feed and the indentation, so a change to the generator's formatting breaks this
            // check.
            Assert.Contains("if (stream.ReadBoolean())\n                value.shoe = new global::Binding.NetTestsSerializeBuildItemBind().Read(stream);", fast);
            Assert.DoesNotContain("byte*", fast);
            // Only the dictionary member needs a bind of its own in the fast format.
            Assert.Single(codes);
            // Two codes are drawn from 1000: one for Runner's own bind and one for the
            // dictionary's.
            Assert.Equal(1002, counter);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void Members_named_like_keywords_are_written_as_verbatim_identifiers(bool compress)
        {
            ushort counter = 1000;
            var text = (compress ? Fast2BuildMethod.BuildNew(typeof(Keywords), ref counter, true, true, new List<string>())
                : Fast2BuildMethod.BuildNewFast(typeof(Keywords), ref counter, true, true, new List<string>())).ToString();
            foreach (var name in new[] { "class", "event", "params" })
            {
                Assert.Contains("value.@" + name + " = ", text);
                // This catches a keyword left unescaped anywhere in the text. The escaped form has
                // an @ after the dot, so it does not match.
                Assert.DoesNotContain("value." + name, text);
            }
        }

        /// <summary>
        /// The @ exists only in source code and is absent from the reflected name, so CodeName has
        /// to add it to each keyword part, also inside arrays and type arguments. Bind names leave
        /// it out, because the word is then only a piece of a longer identifier.
        /// </summary>
        [Fact]
        public void Types_and_namespaces_named_like_keywords_are_written_as_verbatim_identifiers()
        {
            Assert.Equal("global::Net.Tests.Serialize.Build.@fixed.@checked", Fast2BuildMethod.CodeName(typeof(@fixed.@checked)));
            Assert.Equal("global::System.Collections.Generic.List<global::Net.Tests.Serialize.Build.@fixed.@checked[]>",
                Fast2BuildMethod.CodeName(typeof(List<@fixed.@checked[]>)));
            Assert.Equal("NetTestsSerializeBuildfixedcheckedBind", Fast2BuildMethod.ElementBindName(typeof(@fixed.@checked)));
        }

        /// <summary>
        /// Reading a type that can hold itself recurses as deeply as the data says, so its binds
        /// count the depth with BindNesting. Types that cannot recurse, such as Item, must come out
        /// without any trace of the guard.
        /// </summary>
        [Fact]
        public void Types_that_can_contain_themselves_get_a_depth_guard()
        {
            Assert.True(Fast2BuildMethod.ContainsItself(typeof(Node)));
            Assert.False(Fast2BuildMethod.ContainsItself(typeof(Hero)));
            ushort counter = 1000;
            var compact = Fast2BuildMethod.BuildNew(typeof(Node), ref counter, true, true, new List<string>()).ToString();
            Assert.Contains("BindNesting.Enter();", compact);
            Assert.Contains("private void ReadRecord(ref global::Net.Tests.Serialize.Build.Node value", compact);
            var fast = Fast2BuildMethod.BuildNewFast(typeof(Node), ref counter, true, true, new List<string>()).ToString();
            Assert.Contains("BindNesting.Exit();", fast);
            Assert.DoesNotContain("BindNesting", Fast2BuildMethod.BuildNew(typeof(Item), ref counter, true, true, new List<string>()).ToString());
        }

        /// <summary>
        /// Codes start at a thousand times the order plus one. Order 66 would start at 66001, past
        /// the ushort limit of 65535, and order 0 at 1. With int.MaxValue the product wraps to
        /// -1000, which as a ushort is 64536 and would look like a usable code.
        /// </summary>
        public static TheoryData<int> BadOrders => new TheoryData<int> { 0, -1, 66, int.MaxValue };

        [Theory]
        [MemberData(nameof(BadOrders))]
        public void A_sorting_order_whose_codes_would_wrap_or_reach_the_framework_codes_is_refused(int sortingOrder)
        {
            var error = Assert.Throws<ArgumentOutOfRangeException>(() => Fast2BuildMethod.BuildSources(true, sortingOrder, new[] { typeof(Item) }));
            Assert.Contains("sortingOrder must be 1 to 65", error.Message);
        }

        /// <summary>
        /// Order 65 is the last that fits: its codes run from 65001 and leave room for 535 binds up
        /// to 65535.
        /// </summary>
        [Theory]
        [InlineData(1, 1001)]
        [InlineData(65, 65001)]
        public void The_lowest_and_highest_sorting_orders_start_their_codes_at_a_thousand_times_the_order(int sortingOrder, int first)
        {
            var sources = Fast2BuildMethod.BuildSources(false, sortingOrder, new[] { typeof(Item) });
            Assert.Equal(new[] { first, first + 1, first + 2 }, Codes(sources[typeof(Item) + "Bind.cs"]));
        }

        [Fact]
        public void The_counter_fails_rather_than_wrap_into_the_framework_codes()
        {
            // One code is left: the first call takes 65535 and the second must throw. The counter
            // has to stay at 65535 afterwards, since a wrap to 0 would let later binds take low
            // codes unnoticed.
            ushort counter = 65534;
            Fast2BuildMethod.BuildArray(typeof(Item), ref counter);
            var wrap = Assert.Throws<InvalidOperationException>(() => Fast2BuildMethod.BuildArray(typeof(Item), ref counter));
            Assert.Contains("wrap past 65535", wrap.Message);
            Assert.Equal(65535, counter);
            // The lower limit is checked on the counter as well, so a caller that skips
            // BuildSources and its order check is still stopped. Other tests start at 1000, which
            // is accepted.
            ushort low = 999;
            var collide = Assert.Throws<InvalidOperationException>(() => Fast2BuildMethod.BuildArray(typeof(Item), ref low));
            Assert.Contains("collide with the framework's codes", collide.Message);
        }

        /// <summary>
        /// List&lt;Item&gt; could be constructed, so being generic is what rules it out, and
        /// IDisposable gets the same message for being an interface. Uri passes those checks and
        /// fails only for want of a parameterless constructor.
        /// </summary>
        public static TheoryData<Type, string> Refused => new TheoryData<Type, string>
        {
            { typeof(int), "base types and enumerations" },
            { typeof(Rank), "base types and enumerations" },
            { typeof(List<Item>), "closed, non-generic" },
            { typeof(IDisposable), "closed, non-generic" },
            { typeof(Uri), "parameterless constructor" },
        };

        [Theory]
        [MemberData(nameof(Refused))]
        public void Types_that_cannot_have_generated_binds_are_refused_with_the_reason(Type type, string reason)
        {
            var error = Assert.Throws<ArgumentException>(() => Fast2BuildMethod.BuildSources(true, 1, new[] { type }));
            Assert.Contains(reason, error.Message);
        }

        public static TheoryData<Type, string, string> Unbindable => new TheoryData<Type, string, string>
        {
            { typeof(WithNullable), "maybe", "must be a collection" },
            { typeof(WithObject), "any", "concrete type" },
            { typeof(WithInterfaces), "handles", "concrete type" },
        };

        [Theory]
        [MemberData(nameof(Unbindable))]
        public void A_member_that_cannot_be_bound_is_refused_naming_the_member_and_its_type(Type type, string member, string reason)
        {
            // Both formats must refuse the member, because the fast one handles some members
            // without a bind and could otherwise let one through. The message names member and
            // declaring type, so the culprit can be found among many types.
            foreach (var compress in new[] { true, false })
            {
                var error = Assert.Throws<NotSupportedException>(() => Fast2BuildMethod.BuildSources(compress, 1, new[] { type }));
                Assert.Contains("member " + member + " of " + type, error.Message);
                Assert.Contains(reason, error.Message);
            }
        }

        /// <summary>
        /// Sources are keyed by type name, so a second Item would claim the same key as the first.
        /// </summary>
        [Fact]
        public void A_type_given_twice_is_refused_before_anything_is_generated()
        {
            var error = Assert.Throws<ArgumentException>(() => Fast2BuildMethod.BuildSources(true, 1, new[] { typeof(Item), typeof(Item) }));
            Assert.Contains("given twice", error.Message);
        }

        [Fact]
        public void BuildAll_writes_one_file_per_type_the_member_binds_the_table_and_the_shortcuts()
        {
            var folder = Directory.CreateTempSubdirectory("korvil-bindgen-test-").FullName;
            try
            {
                Fast2BuildMethod.BuildAll(folder, true, 6, new[] { typeof(Hero), typeof(Item), typeof(Stats) });
                // Directory listings come in no guaranteed order, so the names are sorted
                // ordinally, which is also independent of the culture.
                var files = Directory.GetFiles(folder).Select(Path.GetFileName).OrderBy(f => f, StringComparer.Ordinal).ToArray();
                Assert.Equal(new[]
                {
                    "BindingExtension.cs", "BindingType.cs",
                    "Dictionary_SystemInt32_NetTestsSerializeBuildItemBind_Bind.cs", "Dictionary_SystemString_SystemInt32Bind_Bind.cs",
                    "NetTestsSerializeBuildHeroBind.cs", "NetTestsSerializeBuildItemBind.cs", "NetTestsSerializeBuildStatsBind.cs",
                    "SystemCollectionsGenericHashSetSystemStringBind.cs",
                }, files);
                // Types are numbered in the order given: Hero takes 6001 to 6008, so Item follows
                // at 6009.
                Assert.Equal(new[] { 6009, 6010, 6011 }, Codes(File.ReadAllText(Path.Combine(folder, "NetTestsSerializeBuildItemBind.cs"))));

                // The files hold exactly the sources that the in-memory compile builds, so they compile the same way.
                var types = new[] { typeof(Hero), typeof(Item), typeof(Stats) };
                // Building again with the same arguments must give the same text, so no counter or
                // list of emitted binds may survive from one call to the next.
                var sources = Fast2BuildMethod.BuildSources(true, 6, types);
                // Keys and file names differ in two cases: the table's key has a Binding prefix,
                // and a given type's key is its dotted name, while the file uses the bind's class
                // name. Every other key is already the file name.
                string FileOf(string key) => key == "Binding.BindingType.cs" ? "BindingType.cs"
                    : types.FirstOrDefault(t => t + "Bind.cs" == key) is Type t ? Fast2BuildMethod.ElementBindName(t) + ".cs" : key;
                Assert.Equal(files, sources.Keys.Select(FileOf).OrderBy(f => f, StringComparer.Ordinal));
                foreach (var source in sources)
                    Assert.Equal(source.Value, File.ReadAllText(Path.Combine(folder, FileOf(source.Key))));
            }
            finally
            {
                // The finally block removes the folder and its contents even when an assertion
                // fails.
                Directory.Delete(folder, true);
            }
        }

        [Fact]
        public void The_command_writes_the_binds_of_the_chosen_types_of_an_assembly()
        {
            var folder = Directory.CreateTempSubdirectory("korvil-bindgen-cmd-").FullName;
            try
            {
                var output = new StringWriter();
                var error = new StringWriter();
                // The test assembly serves as input. The first two arguments are the assembly and
                // the output folder, and --type may be repeated; Item comes first and so gets
                // 7001, the first code of order 7.
                int code = BindGenCommand.Run(new[] { typeof(Item).Assembly.Location, folder, "--fast", "--order", "7",
                    "--type", typeof(Item).FullName!, "--type", typeof(Stats).FullName! }, output, error);
                // Passing the error text as the message shows why the command failed, which a bare
                // comparison of the exit code would hide.
                Assert.True(code == 0, error.ToString());
                Assert.Contains("2 types", output.ToString());
                Assert.True(File.Exists(Path.Combine(folder, "NetTestsSerializeBuildItemBind.cs")));
                Assert.Contains("HashCode => 7001;", File.ReadAllText(Path.Combine(folder, "NetTestsSerializeBuildItemBind.cs")));
                Assert.Contains("FastBindSection", File.ReadAllText(Path.Combine(folder, "NetTestsSerializeBuildStatsBind.cs")));

                // Exit code 2 means the arguments themselves are wrong, such as a missing folder
                // or an unknown option; 1 means they were understood but the assembly or type
                // could not be found.
                Assert.Equal(2, BindGenCommand.Run(new[] { folder }, output, error));
                Assert.Equal(2, BindGenCommand.Run(new[] { "a.dll", folder, "--bogus" }, output, error));
                Assert.Equal(1, BindGenCommand.Run(new[] { Path.Combine(folder, "missing.dll"), folder }, output, error));
                Assert.Equal(1, BindGenCommand.Run(new[] { typeof(Item).Assembly.Location, folder, "--type", "No.Such.Type" }, output, error));
                // The writer collects the errors of all the calls above, so the test looks for the
                // message within the text instead of comparing the whole.
                Assert.Contains("no public type No.Such.Type", error.ToString());
            }
            finally
            {
                Directory.Delete(folder, true);
            }
        }
    }
}
