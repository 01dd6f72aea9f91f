namespace Net.EngineComponent
{
    /// <summary>What a transform synchroniser sends and does with received placements.</summary>
    public enum SyncMode
    {
        /// <summary>Sends its changes; received values are only stored.</summary>
        Local = 0,
        /// <summary>Sends its changes and snaps to others'.</summary>
        Control = 1,
        /// <summary>Sends its changes, stores received values, never tells others it was destroyed.</summary>
        Authorize = 2,
        /// <summary>Never sends; moves toward the received values at each send tick.</summary>
        Synchronized = 3,
        /// <summary>Every client sends and snaps to the others.</summary>
        SynchronizedAll = 4,
        /// <summary>Not decided yet: takes its mode from the first operation of another user.</summary>
        None = 5,
    }

    internal static class SyncModes
    {
        /// <summary>Control and SynchronizedAll let every client of the scene move the object.</summary>
        public static bool LetsAnyoneMove(SyncMode mode) => mode == SyncMode.Control || mode == SyncMode.SynchronizedAll;

        public static bool LetsAnyoneMove(byte mode) => LetsAnyoneMove((SyncMode)mode);
    }
}
