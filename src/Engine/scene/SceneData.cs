using System.Collections.Generic;

namespace Engine
{
    /// <summary>A loaded scene: its name and its root objects in sibling order.</summary>
    internal sealed class SceneData
    {
        public SceneData(string name) => Name = name;

        public string Name { get; }
        public List<Transform> Roots { get; } = new();
    }
}
