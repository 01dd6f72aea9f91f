using Engine;

namespace BuildComponent
{
    /// <summary>Mirrors the calls made on the object's animator to every client of the scene.</summary>
    public partial class NetworkAnimator : BuildComponentBase<Animator>
    {
    }
}
