namespace Engine
{
    /// <summary>A component the frame loop's animation phase advances, after updates and coroutines, before late updates.</summary>
    internal interface IAnimatedComponent
    {
        void Animate();
    }
}
