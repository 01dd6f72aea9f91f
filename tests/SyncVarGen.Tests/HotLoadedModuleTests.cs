/*
 * Follows a SyncVar module that arrives as bytes at run time through its whole life: the test
 * compiles a small source, runs SyncVarAccessorGenerator on it, loads the emitted image, registers
 * an instance with RpcHelper.AddRpc and lets SyncVarHandler apply a hand-written buffer. Tables
 * holds the dictionaries that registration fills. The order matters: Init runs before the module
 * exists, so it cannot have seen the module's registrar, and registering the first target has to
 * bring it in.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Net.Helper;
using Net.Share;
using Net.System;
using Xunit;

namespace SyncVarGen.Tests
{
    /// <summary>A game module built with the generator and loaded from bytes, as hot-update code is, after the load-time hook ran.</summary>
    public class HotLoadedModuleTests
    {
        /// <summary>
        /// Starts with empty tables, so the entries found after AddRpc come from the one registered
        /// unit.
        /// </summary>
        private sealed class Tables : IRpcHandler
        {
            public MyDictionary<string, RPCMethodBody> RpcDic { get; set; } = new();
            public MyDictionary<ushort, RPCMethodBody> RpcHashDic { get; set; } = new();
            public MyDictionary<Type, List<MemberData>> MemberInfos { get; set; } = new();
            public MyDictionary<object, MemberDataList> RpcTargetHash { get; set; } = new();
            public MyDictionary<ushort, SyncVarInfo> SyncVarDic { get; set; } = new();
            public QueueSafe<IRPCData> RpcWorkQueue { get; set; } = new();
            public void RemoveRpc(object target) => RpcHelper.RemoveRpc(this, target);
        }

        [Fact]
        public void Its_registrar_runs_when_its_first_target_registers_and_its_accessors_apply_values()
        {
            SyncVarGetSetHelper.Init();
            const string source = @"
using Net.Share;
namespace HotGame
{
    public class Unit
    {
        [SyncVar(id = 1)] private int hp;
        [SyncVar(id = 2)] public string Name { get; set; } = """";
        public int Hp => hp;
    }
}";
            // The runtime lists the paths of its assemblies here as one string; they give the
            // compilation the same framework the test runs on.
            var trusted = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
            var references = trusted.Select(p => MetadataReference.CreateFromFile(p)).ToList();
            references.Add(MetadataReference.CreateFromFile(typeof(SyncVar).Assembly.Location));
            // A new name each time keeps modules from repeated runs in one process apart.
            var compilation = CSharpCompilation.Create("HotGame" + Guid.NewGuid().ToString("N"), new[] { CSharpSyntaxTree.ParseText(source) },
                references, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
            CSharpGeneratorDriver.Create(new SyncVarAccessorGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
            using var image = new MemoryStream();
            var emitted = output.Emit(image);
            Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
            var module = Assembly.Load(image.ToArray());

            // The type exists in the loaded image alone, so the test has to create and read it by
            // reflection.
            var unit = Activator.CreateInstance(module.GetType("HotGame.Unit")!)!;
            var tables = new Tables();
            RpcHelper.AddRpc(tables, unit, false, null);
            // One entry for the private field and one for the property.
            Assert.Equal(2, tables.SyncVarDic.Count);

            // [id 1][varint 300][id 2][string "hi"] as the peer writes it.
            var seg = BufferPool.Take();
            seg.Write((ushort)1);
            seg.Write(300);
            seg.Write((ushort)2);
            seg.Write("hi");
            var buffer = seg.ToArray(true, false);
            SyncVarHelper.SyncVarHandler(tables.SyncVarDic, buffer, 1);
            // Hp reads the private field hp, so 300 here shows that the value reached a member
            // other classes cannot name.
            Assert.Equal(300, unit.GetType().GetProperty("Hp")!.GetValue(unit));
            Assert.Equal("hi", unit.GetType().GetProperty("Name")!.GetValue(unit));
        }
    }
}
