using Net.Share;

namespace Net.Component
{
    /// <summary>Operation codes of scene objects, beside every wire command code of <see cref="NetCmd"/>.</summary>
    public class Command : NetCmd
    {
        public const byte Input = 100;
        public const byte Movement = 101;
        public const byte CreatePlayer = 102;
        public const byte Attack = 103;
        public const byte SyncHealth = 104;
        public const byte Damage = 105;
        public const byte EnemySync = 106;
        public const byte SwitchState = 107;
        public const byte EnemySwitchState = 108;
        /// <summary>Transform state of one synchroniser.</summary>
        public const byte Transform = 109;
        /// <summary>The owner destroyed the object.</summary>
        public const byte Destroy = 110;
        /// <summary>A player left; the identity is the player's user id.</summary>
        public const byte OnPlayerExit = 114;
        /// <summary>A mirrored call of an animator or animation wrapper.</summary>
        public const byte BuildComponent = 115;
    }
}
