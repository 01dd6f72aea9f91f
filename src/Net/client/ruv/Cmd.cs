namespace Net.Plugins
{
    /// <summary>The first byte of every reliable-UDP kernel packet.</summary>
    public static class Cmd
    {
        /// <summary>One fragment of a message: package, index, total, data.</summary>
        public const byte Frame = 2;
        /// <summary>Acknowledges one fragment: package, index, total echoed.</summary>
        public const byte Ack = 4;
        /// <summary>Asks for a package's due fragments at once; understood, never sent.</summary>
        public const byte DAck = 6;
    }
}
