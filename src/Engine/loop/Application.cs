namespace Engine
{
    /// <summary>How the app as a whole behaves toward the desktop.</summary>
    public static class Application
    {
        private static volatile bool _runInBackground = true;

        /// <summary>
        /// Whether frames keep running while the window lacks focus (true, the default, so a client keeps
        /// pumping its connection); false pauses the engine's frames until the window has focus again.
        /// Back to true when a host starts.
        /// </summary>
        public static bool runInBackground
        {
            get => _runInBackground;
            set => _runInBackground = value;
        }

        internal static void Reset() => _runInBackground = true;
    }
}
