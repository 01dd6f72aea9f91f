using System;
using BenchmarkDotNet.Attributes;
using Engine;
using Net.Client;
using Net.EngineComponent;
using EVector3 = Engine.Vector3;

namespace Net.Bench.Components
{
    /// <summary>
    /// One send tick of the scene manager over 1000 networked objects with a transform synchroniser each, of which
    /// Moving moved since the last tick: the walk, the 1000 checks, the Moving operations and their hand-over to the client.
    /// </summary>
    [MemoryDiagnoser]
    public class SendTickBenchmarks
    {
        sealed class Unconnected : ClientBase
        {
            public Unconnected() : base(true)
            {
                UID = 10001;
                Connected = true;
            }

            protected override IClientTransport CreateTransport() => throw new NotSupportedException();
        }

        [Params(100)]
        public int Moving { get; set; } = 100;

        HeadlessHost? host;
        Unconnected? client;
        NetworkSceneManager? manager;
        readonly NetworkTransform[] objects = new NetworkTransform[1000];
        float step;

        [GlobalSetup]
        public void Setup()
        {
            Log.ToConsole = false;
            host = new HeadlessHost(new HostOptions { HookAssemblies = Array.Empty<global::System.Reflection.Assembly>() });
            host.Start();
            client = new Unconnected();
            ClientBase.Instance = client;
            manager = new SceneObject("scene manager").AddComponent<NetworkSceneManager>();
            host.Step();
            host.Step();
            var template = SceneObject.CreateTemplate("unit");
            template.AddComponent<NetworkObject>();
            template.AddComponent<NetworkTransform>();
            manager.registerObjects.Add(template.GetComponent<NetworkObject>()!);
            for (int i = 0; i < objects.Length; i++)
                objects[i] = EngineObject.Instantiate(template).GetComponent<NetworkTransform>()!;
            // Past the first forced sends, so only the moved objects send.
            for (int i = 0; i < 10; i++)
                host.Step(1f / 30f);
            client.operations.Clear();
        }

        [Benchmark]
        public int SendTick()
        {
            step += 0.01f;
            for (int i = 0; i < Moving; i++)
                objects[i * (objects.Length / Moving)].transform.position = new EVector3(step, 0, i);
            // The clock stands still here; reopening each synchroniser's own gate stands for the 1/30 s between ticks.
            foreach (var sync in objects)
                sync.sendTime = -1f;
            manager!.SendTick();
            int sent = client!.operations.Count;
            client.operations.Clear();
            return sent;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            host?.Dispose();
            ClientBase.Instance = null;
            client?.Dispose();
        }
    }
}
