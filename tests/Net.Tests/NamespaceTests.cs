using System;
using System.Linq;
using Xunit;

namespace Net.Tests
{
    public class NamespaceTests
    {
        // The four the game's code has always called at global scope; everything else of ours has a namespace.
        private static readonly string[] GlobalByDesign = { "TypeExtend", "ObjectConverter", "BindingExtension", "Fast2BuildMethod" };

        [Fact]
        public void No_other_public_type_of_ours_sits_in_the_global_namespace()
        {
            var assemblies = new[] { typeof(Net.Helper.AssemblyHelper).Assembly, typeof(Net.Helper.AssemblyHelperBuild).Assembly };
            var global = assemblies.SelectMany(a => a.GetExportedTypes()).Where(t => t.Namespace == null).Select(t => t.Name).OrderBy(n => n, StringComparer.Ordinal);
            Assert.Equal(GlobalByDesign.OrderBy(n => n, StringComparer.Ordinal), global);
        }
    }
}
