using System;
using System.Collections.Generic;
using System.Linq;
using Net.Helper;
using Xunit;

namespace Net.Tests.Serialize
{
    public class TypeLookupTests
    {
        [Fact]
        public void A_resolved_name_is_answered_from_the_cache()
        {
            var name = "System.Collections.Generic.List`1[Net.Vector3]";
            var first = AssemblyHelper.GetType(name);
            Assert.Equal(typeof(List<Vector3>), first);
            Assert.Same(first, AssemblyHelper.TypeDict[name]);
            Assert.Same(first, AssemblyHelper.GetType(name));
            Assert.True(AssemblyHelper.TypeDict.ContainsKey("Net.Vector3"));
        }

        [Fact]
        public void A_simple_miss_is_logged_at_every_request_and_remembered()
        {
            var name = "Game.Missing" + Guid.NewGuid().ToString("N");
            using var log = new LogCapture();
            Assert.Null(AssemblyHelper.GetType(name));
            Assert.Null(AssemblyHelper.GetType(name));
            Assert.True(AssemblyHelper.NotTypes.Contains(name));
            Assert.Equal(2, log.Lines.Count(l => l == "找不到类型:" + name + ", 类型太复杂时需要使用 AssemblyHelper.AddFindType(type) 标记后面要查找的类"));
        }

        [Fact]
        public void A_generic_with_a_missing_definition_fails_for_the_whole_name_and_is_not_remembered()
        {
            var name = "Game.Nope`1[System.Int32]";
            using var log = new LogCapture();
            Assert.Null(AssemblyHelper.GetType(name));
            Assert.Contains(log.Lines, l => l.StartsWith("找不到类型:" + name + ","));
            Assert.False(AssemblyHelper.NotTypes.Contains(name));
        }

        [Theory]
        [InlineData(typeof(Dictionary<string, List<int>>))]
        [InlineData(typeof(Dictionary<List<int>, HashSet<string>>))]
        [InlineData(typeof(Dictionary<string, Dictionary<int, Vector3>>))]
        [InlineData(typeof(List<Dictionary<int, Vector3>>[]))]
        [InlineData(typeof(Outer.Inner))]
        public void Generic_arguments_split_at_their_own_commas(Type type)
        {
            Assert.Equal(type, AssemblyHelper.GetType(type.ToString()));
        }

        [Fact]
        public void A_qualified_name_of_an_assembly_not_loaded_resolves_to_nothing_and_loads_nothing()
        {
            var asked = new List<string>();
            ResolveEventHandler handler = (_, args) => { lock (asked) asked.Add(args.Name); return null; };
            AppDomain.CurrentDomain.AssemblyResolve += handler;
            try
            {
                Assert.Null(AssemblyHelper.GetType("Some.Type, Some.Assembly.NotLoaded"));
                Assert.Null(AssemblyHelper.GetType("System.Collections.Generic.List`1[[Some.Type, Some.Assembly.NotLoaded2]]"));
                Assert.Null(AssemblyHelper.GetNetworkType("System.Collections.Generic.List`1[[Some.Type, Some.Assembly.NotLoaded3]]"));
            }
            finally
            {
                AppDomain.CurrentDomain.AssemblyResolve -= handler;
            }
            Assert.DoesNotContain(asked, n => n.StartsWith("Some.Assembly"));
            Assert.Equal(typeof(Outer), AssemblyHelper.GetType("Net.Tests.Serialize.Outer, Net.Tests"));
        }

        [Fact]
        public void A_name_nested_beyond_reason_is_a_miss_not_a_stack_overflow()
        {
            const int levels = 20000;
            var name = new global::System.Text.StringBuilder();
            for (int i = 0; i < levels; i++)
                name.Append("System.Collections.Generic.List`1[");
            name.Append("System.Int32").Append(']', levels);
            using var log = new LogCapture();
            Assert.Null(AssemblyHelper.GetType(name.ToString()));
            Assert.Contains(log.Lines, l => l.StartsWith("找不到类型:System.Collections.Generic.List`1[System.Collections.Generic.List`1["));

            var arrays = "System.Int32" + string.Concat(global::System.Linq.Enumerable.Repeat("[]", levels));
            Assert.Null(AssemblyHelper.GetType(arrays));
            Assert.Null(AssemblyHelper.GetTypeNotOptimized(arrays));

            var reasonable = typeof(List<List<List<List<int[]>>>>).ToString();
            Assert.Equal(typeof(List<List<List<List<int[]>>>>), AssemblyHelper.GetType(reasonable));
        }

        [Fact]
        public void Uncached_lookups()
        {
            Assert.Equal(typeof(Outer.Inner), AssemblyHelper.GetTypeNotOptimized("Net.Tests.Serialize.Outer+Inner"));
            Assert.Null(AssemblyHelper.GetTypeNotOptimized("Net.Tests.Serialize.Nothing"));
            Assert.Same(typeof(Outer).Assembly, AssemblyHelper.GetRunAssembly("Net.Tests"));
            Assert.Null(AssemblyHelper.GetRunAssembly("net.tests"));
        }

        [Fact]
        public void AddFindType_makes_a_name_resolvable()
        {
            AssemblyHelper.AddFindType(typeof(Dictionary<int, Outer.Inner>));
            Assert.Equal(typeof(Dictionary<int, Outer.Inner>), AssemblyHelper.TypeDict[typeof(Dictionary<int, Outer.Inner>).ToString()]);
        }

        [Theory]
        [InlineData("System.Int32", "System.Int32")]
        [InlineData("System.Collections.Generic.List`1[System.Int32]", "System.Collections.Generic.List<System.Int32>")]
        [InlineData("System.Collections.Generic.Dictionary`2[System.String,System.Collections.Generic.List`1[System.Int32]]",
            "System.Collections.Generic.Dictionary<System.String,System.Collections.Generic.List<System.Int32>>")]
        [InlineData("System.Collections.Generic.List`1[System.Int32][]", "System.Collections.Generic.List<System.Int32>[]")]
        [InlineData("System.Int32[]", "System.Int32[]")]
        public void Code_type_names(string fullName, string code)
        {
            Assert.Equal(code, AssemblyHelper.GetCodeTypeName(fullName));
        }

        [Fact]
        public void Type_names_wrap_each_kind()
        {
            Assert.Equal("<System.DayOfWeek[]>", AssemblyHelper.GetTypeName(typeof(DayOfWeek[]), baseArrayBegin: "<", baseArrayEnd: ">"));
            Assert.Equal("{(Net.Vector3)[]}", AssemblyHelper.GetTypeName(typeof(Vector3[]), normalBegin: "(", normalEnd: ")", arrayBegin: "{", arrayEnd: "}"));
            Assert.Equal("System.Collections.Generic.Dictionary<'System.String',\"Net.Tests.Serialize.Outer.Inner\">",
                AssemblyHelper.GetTypeName(typeof(Dictionary<string, Outer.Inner>), baseGenericBegin: "'", baseGenericEnd: "'", genericBegin: "\"", genericEnd: "\""));
        }

        [Fact]
        public void Interface_helpers()
        {
            Assert.False(typeof(List<int>).IsInterfaceType(Array.Empty<Type>()));
            Assert.True(typeof(List<int>).IsInterfaceType(new[] { typeof(global::System.Collections.IList) }));
            Assert.Equal(typeof(int), typeof(int[]).GetArrayItemType());
            Assert.Equal(new[] { typeof(string), typeof(int) }, typeof(Dictionary<string, int>).GetInterfaceGenericTypeArguments());
            Assert.Equal("获取接口失败!", Assert.Throws<Exception>(() => typeof(Outer).GetInterfaceGenericTypeArguments()).Message);
            Assert.Contains(typeof(Outer.Greeter), AssemblyHelper.GetInterfaceTypes(typeof(IGreeter)));
            Assert.Single(AssemblyHelper.GetInterfaceInstances<IGreeter>());
        }
    }

    public class Outer
    {
        public class Inner
        {
            public int value;
        }

        public class Greeter : IGreeter
        {
        }
    }

    public interface IGreeter
    {
    }
}
