using System;
using System.Collections.Generic;

namespace Engine
{
    /// <summary>
    /// Loaded scenes. A scene is a name and the objects in it; a builder registered under the name creates
    /// those objects when it loads. <see cref="Load"/> replaces every loaded scene (objects kept across loads
    /// stay), <see cref="LoadAdditive"/> adds one beside them.
    /// </summary>
    public static class Scenes
    {
        /// <summary>The scene that holds objects kept across loads.</summary>
        public const string KeptSceneName = "KeepAcrossLoads";

        private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);

        /// <summary>Raised after a scene has loaded and its builder has run.</summary>
        public static event Action<string>? Loaded;

        /// <summary>Raised after a scene's objects have been destroyed.</summary>
        public static event Action<string>? Unloaded;

        /// <summary>Name of the scene new objects join.</summary>
        public static string Active => SceneRuntime.ActiveScene.Name;

        /// <summary>Names of the loaded scenes in load order (the kept-objects scene excluded).</summary>
        public static string[] LoadedNames => SceneRuntime.LoadedSceneNames();

        /// <summary>Registers the code that fills a scene when it loads; replaces an earlier builder of that name.</summary>
        public static void Register(string name, Action build)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            ArgumentNullException.ThrowIfNull(build);
            lock (Builders) Builders[name] = build;
        }

        public static void Load(string name) => Load(name, additive: false);

        public static void LoadAdditive(string name) => Load(name, additive: true);

        /// <summary>Destroys the scene's objects now; the active scene moves to the first scene still loaded.</summary>
        public static void Unload(string name)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            EngineRuntime.CheckMainThread("Unloading a scene");
            if (SceneRuntime.UnloadScene(name)) Raise(Unloaded, name, "scene unloaded handler");
        }

        public static bool IsLoaded(string name) => SceneRuntime.FindScene(name) != null;

        /// <summary>Makes a loaded scene the one new objects join.</summary>
        public static void SetActive(string name)
        {
            var scene = SceneRuntime.FindScene(name) ?? throw new ArgumentException("Scene '" + name + "' is not loaded.", nameof(name));
            SceneRuntime.ActiveScene = scene;
        }

        private static void Load(string name, bool additive)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            EngineRuntime.CheckMainThread("Loading a scene");
            if (name == KeptSceneName) throw new ArgumentException("That scene name is reserved.", nameof(name));
            if (!additive)
            {
                foreach (var old in SceneRuntime.LoadedSceneNames())
                    Unload(old);
            }
            else if (SceneRuntime.FindScene(name) != null)
            {
                throw new InvalidOperationException("Scene '" + name + "' is already loaded.");
            }
            var scene = SceneRuntime.AddScene(name);
            var previous = SceneRuntime.ActiveScene;
            SceneRuntime.ActiveScene = scene;
            Action? build;
            lock (Builders) Builders.TryGetValue(name, out build);
            if (build != null) EngineRuntime.Guard(build, "scene builder " + name);
            if (additive && previous != null && SceneRuntime.FindScene(previous.Name) == previous)
                SceneRuntime.ActiveScene = previous;
            Raise(Loaded, name, "scene loaded handler");
        }

        // One failing handler must not stop the others, nor leave a load half done.
        private static void Raise(Action<string>? handlers, string name, string what)
        {
            if (handlers == null) return;
            foreach (Action<string> handler in handlers.GetInvocationList())
                EngineRuntime.Guard(() => handler(name), what + " for " + name);
        }
    }
}
