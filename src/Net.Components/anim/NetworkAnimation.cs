using Engine;

namespace BuildComponent
{
    /// <summary>Mirrors the calls made on the object's legacy animation to every client of the scene; clips travel by name.</summary>
    public partial class NetworkAnimation : BuildComponentBase<Animation>
    {
        protected override AnimationClip? FindClip(string name) =>
            self?.GetClip(name) ?? Resources.Load<AnimationClip>(name);
    }
}
