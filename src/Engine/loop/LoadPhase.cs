namespace Engine
{
    /// <summary>When a load hook runs during <see cref="HeadlessHost.Start"/>, in this order.</summary>
    public enum LoadPhase
    {
        /// <summary>Right after the code is loaded, before anything else.</summary>
        AfterCodeLoaded,
        /// <summary>Before the first scene loads.</summary>
        BeforeFirstScene,
        /// <summary>After the first scene has loaded and its objects were created.</summary>
        AfterFirstScene,
    }
}
