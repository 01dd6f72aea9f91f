using Xunit;

namespace Engine.Window.Tests;

/// <summary>
/// Tests that touch the engine's process-wide state (input, the host, the one native window) run
/// one at a time, and share one virtual screen.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineState : ICollectionFixture<VirtualScreen>
{
    public const string Name = "engine state";
}
