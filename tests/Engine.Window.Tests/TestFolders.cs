using System;

namespace Engine.Window.Tests;

internal static class TestFolders
{
    /// <summary>An engine whose three folders are the test's one folder, with no load-time hooks.</summary>
    public static HostOptions EngineOptions(string folder) => new()
    {
        ReadOnlyFolder = folder,
        PersistentFolder = folder,
        TempFolder = folder,
        HookAssemblies = Array.Empty<System.Reflection.Assembly>(),
    };
}
