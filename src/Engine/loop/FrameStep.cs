using System;

namespace Engine
{
    /// <summary>One step of the per-frame loop: a type that names it and the work it does each frame.</summary>
    public sealed record FrameStep(Type Label, Action Update);
}
