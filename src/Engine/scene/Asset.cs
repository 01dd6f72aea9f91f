namespace Engine
{
    /// <summary>Base of the engine's assets (sprites, text, data); shared by reference, never copied by instantiate.</summary>
    public abstract class Asset : EngineObject
    {
        internal void MarkDestroyed() => _destroyed = true;
    }
}
