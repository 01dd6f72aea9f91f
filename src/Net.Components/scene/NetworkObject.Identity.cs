using System;
using System.Collections.Generic;
using Engine;
using Net.Client;

namespace Net.EngineComponent
{
    // The process-wide identity allocator: a counter through this client's block and a FIFO pool of released identities.
    public partial class NetworkObject
    {
        /// <summary>
        /// The highest user id the server gives out: with its defaults (first id 10000, 2000 online and 5000
        /// waiting) 16999. Avatars carry user ids, so identities up to here are avatars, never block entries, and
        /// the few low users whose block would hold avatars get blocks past it. Raise it together with the
        /// server's <c>BeginUserID</c>, <c>OnlineLimit</c> and <c>LineUp</c> (to their sum minus 1), on every client
        /// of a scene alike, as with the capacity. A client whose user id lies above it still gets its block,
        /// and logs once that its avatar's identity may lie in another user's block.
        /// </summary>
        public static int HighestUserId { get; set; } = 16999;

        public static int IDENTITY { get; internal set; } = -1;
        public static int IDENTITY_MAX { get; internal set; }
        public static readonly Queue<int> IDENTITY_POOL = new Queue<int>();
        public static int Capacity { get; internal set; }

        public static bool IsInitIdentity => IDENTITY != -1;

        // The user id and capacity last warned about, so a client above the highest user id says it once a scene.
        static (int Uid, int Capacity) warned;

        /// <summary>
        /// Fixes this client's block from its user id. A user id without a block that fits 32 bits is refused with
        /// a logged error (the allocator stays uninitialised); no user id makes it raise, so the scene manager's
        /// connect step always completes.
        /// </summary>
        public static void Init(int capacity = DefaultCapacity)
        {
            var client = ClientBase.Instance ?? throw new InvalidOperationException("No client: the identity block comes from the client's user id.");
            Init(capacity, client.UID);
        }

        /// <summary>False when the user id has no block at this capacity (logged); the allocator is then uninitialised.</summary>
        internal static bool Init(int capacity, int uid)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
            long start = BlockStart(uid, capacity);
            if (uid < SceneIdentityEnd || start < SceneIdentityEnd || start + capacity - 1 > int.MaxValue)
            {
                UnInit();
                Log.Error(string.Format(Net.Component.ComponentTexts.UserOutsideBlocks, uid, capacity));
                return false;
            }
            if (uid > HighestUserId && warned != (uid, capacity))
            {
                warned = (uid, capacity);
                var text = string.Format(Net.Component.ComponentTexts.UserAboveHighest, uid, HighestUserId, start);
                int moved = MovedBlocks(capacity);
                if ((long)uid <= (long)HighestUserId + moved)
                    text += string.Format(Net.Component.ComponentTexts.UserShareMovedBlock, uid, SceneIdentityEnd + (uid - HighestUserId - 1));
                Log.Warning(text);
            }
            Capacity = capacity;
            IDENTITY = (int)start;
            IDENTITY_MAX = (int)(start + capacity);
            IDENTITY_POOL.Clear();
            return true;
        }

        /// <summary>Forgets the block (the scene manager is gone); a later Init warns again.</summary>
        public static void UnInit()
        {
            warned = default;
            IDENTITY = -1;
            IDENTITY_MAX = 0;
            Capacity = 0;
            IDENTITY_POOL.Clear();
        }

        /// <summary>The first identity of user <paramref name="uid"/>'s block.</summary>
        public static int GetUserIdOffset(int uid) =>
            (int)Math.Clamp(BlockStart(uid, CurrentCapacity), int.MinValue, int.MaxValue);

        internal static void PushIdentity(int identity)
        {
            // Only identities of this client's own block come back: an avatar's (its user id) or one game code
            // chose elsewhere would be handed to a new object that peers then take for the avatar or for another.
            if (IDENTITY != -1 && identity >= IDENTITY_MAX - Capacity && identity < IDENTITY_MAX)
                IDENTITY_POOL.Enqueue(identity);
        }

        /// <summary>
        /// The user whose objects carry <paramref name="identity"/>: the avatar's user id, the owner of the block,
        /// or 0 for scene objects. Where a user above the highest user id shares a moved block, the moved user.
        /// </summary>
        internal static int OwnerOf(int identity)
        {
            if (identity < SceneIdentityEnd)
                return 0;
            if (identity <= HighestUserId)
                return identity;
            int capacity = CurrentCapacity;
            long user = PlainBlockOwner(identity, capacity);
            int moved = MovedBlocks(capacity);
            // The blocks given up by the moved users hold no objects: what lies there above the highest user id
            // is the avatar of a user above it.
            if (user < SceneIdentityEnd + moved)
                return identity;
            if (user <= HighestUserId)
                return (int)user;
            if (user <= (long)HighestUserId + moved)
                return (int)(SceneIdentityEnd + (user - HighestUserId - 1));
            // Users above the highest id keep the plain block every peer computes.
            return (int)user;
        }

        static int CurrentCapacity => Capacity > 0 ? Capacity : DefaultCapacity;

        // Peers compute a block as (uid - 9999) * capacity + 10000, and that stays for every user whose block
        // lies above the avatars. Only the first few users' blocks would hold avatars of users the server can
        // give out (at capacity 5000 only user 10000's, whose block began at 15000): each of those takes the block
        // of a user id above the highest one, which nobody owns.
        static long BlockStart(int uid, int capacity)
        {
            long user = uid;
            if (uid >= SceneIdentityEnd && uid < SceneIdentityEnd + MovedBlocks(capacity))
                user = (long)HighestUserId + 1 + (uid - SceneIdentityEnd);
            return PlainBlockStart(user, capacity);
        }

        static long PlainBlockStart(long user, int capacity) => (user - (SceneIdentityEnd - 1)) * capacity + SceneIdentityEnd;

        static long PlainBlockOwner(int identity, int capacity) => (SceneIdentityEnd - 1) + ((long)identity - SceneIdentityEnd) / capacity;

        // How many users, from 10000 on, have a plain block that starts at or below the highest avatar.
        static int MovedBlocks(int capacity) =>
            HighestUserId < SceneIdentityEnd ? 0 : (int)(((long)HighestUserId - SceneIdentityEnd) / capacity);
    }
}
