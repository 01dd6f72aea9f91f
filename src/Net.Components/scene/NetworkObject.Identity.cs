using System;
using System.Collections.Generic;
using Net.Client;

namespace Net.EngineComponent
{
    // The process-wide identity allocator: a counter through this client's block and a FIFO pool of released identities.
    public partial class NetworkObject
    {
        public const string UserOutsideBlocks = "用户ID:{0}在容量{1}下没有网络标识区块";

        public static int IDENTITY { get; internal set; } = -1;
        public static int IDENTITY_MAX { get; internal set; }
        public static readonly Queue<int> IDENTITY_POOL = new Queue<int>();
        public static int Capacity { get; internal set; }

        public static bool IsInitIdentity => IDENTITY != -1;

        public static void Init(int capacity = DefaultCapacity)
        {
            var client = ClientBase.Instance ?? throw new InvalidOperationException("No client: the identity block comes from the client's user id.");
            Init(capacity, client.UID);
        }

        internal static void Init(int capacity, int uid)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
            int span = UserIdSpan(capacity);
            if (uid < SceneIdentityEnd || uid >= SceneIdentityEnd + span)
                throw new ArgumentOutOfRangeException(nameof(uid), uid, string.Format(UserOutsideBlocks, uid, capacity));
            Capacity = capacity;
            IDENTITY = BlockStart(uid, capacity, span);
            IDENTITY_MAX = IDENTITY + capacity;
            IDENTITY_POOL.Clear();
        }

        public static void UnInit()
        {
            IDENTITY = -1;
            IDENTITY_MAX = 0;
            Capacity = 0;
            IDENTITY_POOL.Clear();
        }

        /// <summary>The first identity of user <paramref name="uid"/>'s block.</summary>
        public static int GetUserIdOffset(int uid)
        {
            int capacity = CurrentCapacity;
            return BlockStart(uid, capacity, UserIdSpan(capacity));
        }

        internal static void PushIdentity(int identity)
        {
            if (IDENTITY != -1)
                IDENTITY_POOL.Enqueue(identity);
        }

        /// <summary>
        /// The user whose objects carry <paramref name="identity"/>: the avatar's user id, the owner of the block,
        /// or 0 for scene objects and identities no user owns.
        /// </summary>
        internal static int OwnerOf(int identity)
        {
            if (identity < SceneIdentityEnd)
                return 0;
            int capacity = CurrentCapacity;
            int span = UserIdSpan(capacity);
            long offset = (long)identity - SceneIdentityEnd;
            if (offset < span)
                return identity;
            return (int)(SceneIdentityEnd + (offset - span) / capacity);
        }

        static int CurrentCapacity => Capacity > 0 ? Capacity : DefaultCapacity;

        // As many user ids as can each own a whole block below int.MaxValue: span avatars, then span blocks.
        static int UserIdSpan(int capacity) => (int)((int.MaxValue - (long)SceneIdentityEnd) / (capacity + 1L));

        static int BlockStart(int uid, int capacity, int span) =>
            (int)Math.Clamp(SceneIdentityEnd + (long)span + ((long)uid - SceneIdentityEnd) * capacity, int.MinValue, int.MaxValue);
    }
}
