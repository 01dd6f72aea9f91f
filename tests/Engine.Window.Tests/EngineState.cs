using Xunit;

namespace Engine.Window.Tests;

/// <summary>Tests that touch the engine's process-wide state (input, the host, the window) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineState
{
    public const string Name = "engine state";
}
