using System;
using System.Collections.Generic;
using System.Net.Sockets;
using System.Threading;
using Net.Helper;
using Net.System;

namespace Net.Server
{
    /// <summary>What one processing thread serves: its thread, a 1-based id and the count of its loop turns this second.</summary>
    public class ThreadGroup
    {
        public int Id { get; set; }
        public Thread? Thread { get; set; }

        /// <summary>Completed loop turns of the thread in the current second; the statistics job reads and zeroes it.</summary>
        public int FPS;

        // Turns since the group was made, never reset: lets a waiter see that a whole turn has passed.
        internal long turns;

        // The thread's wait when its players need nothing: work queued for any of them ends it.
        internal WakeSignal wake = new WakeSignal();
        // What the thread's idle wait watches beside the signal, gathered afresh before each wait.
        internal readonly List<Socket> waitSockets = new List<Socket>();
        // The milliseconds of the idle wait the thread is in, 0 while it turns: lets a test see it asleep.
        internal volatile int waitingFor;

        /// <summary>Ends the thread's idle wait for work that names no player: its next turn walks them all.</summary>
        internal void Wake()
        {
            if (Volatile.Read(ref walkAll) == 0)
                Interlocked.Exchange(ref walkAll, 1);
            wake.Signal();
        }

        /// <summary>Ends the thread's idle wait: work was queued for <paramref name="client"/>, whom its next turn looks at.</summary>
        internal void Wake(NetPlayer client)
        {
            Mark(client);
            wake.Signal();
        }

        // Set by a wake that names no player: the next turn walks every player. Read first, so a busy group's
        // producers do not write it each time.
        int walkAll;
        // Players work was queued for since a turn last looked at them, each listed once (its mark set).
        readonly QueueSafe<NetPlayer> marked = new QueueSafe<NetPlayer>();
        // Whether the last idle wait watched a player's own socket, whose data only a walk reads.
        internal bool watchedPlayers;
        // What ended the last idle wait; None once a turn has looked at it.
        internal WaitEnd lastWait;

        void Mark(NetPlayer client)
        {
            if (Volatile.Read(ref client.turnMark) == 0 && Interlocked.Exchange(ref client.turnMark, 1) == 0)
                marked.Enqueue(client);
        }

        /// <summary>Whether a wake named no player since the last call; clears it.</summary>
        internal bool TakeWalkAll() => Volatile.Read(ref walkAll) != 0 && Interlocked.Exchange(ref walkAll, 0) != 0;

        /// <summary>
        /// The next player work was queued for, its mark cleared before the caller looks at its queues: work queued
        /// from then on lists it again.
        /// </summary>
        internal bool TakeMarked(out NetPlayer client)
        {
            if (!marked.TryDequeue(out client!))
                return false;
            Interlocked.Exchange(ref client.turnMark, 0);
            return true;
        }

        /// <summary>Players listed by <see cref="Wake(NetPlayer)"/> and not yet taken; counted once a turn, as the count takes a consistent look at both ends.</summary>
        internal int MarkedCount => marked.Count;

        /// <summary>Whether any player is listed and not yet taken.</summary>
        internal bool AnyMarked => !marked.IsEmpty;

        // The clock reading the idle wait ends at, written before it arms.
        internal uint waitEnds;
        // The earliest clock reading at which work done for a player on another thread needs the thread's turn, as
        // the reading plus 2^32; 0 for none. A turn clears it before it walks its players, so what it holds is news.
        long dueBy;

        /// <summary>
        /// Work done for <paramref name="client"/> on another thread left it needing a turn at <paramref name="due"/>: a wait to come
        /// ends by then, and one under way that would end later is ended now. A wait that ends sooner goes on, where
        /// a wake for each such piece of work had cost the thread a whole turn.
        /// </summary>
        internal void DueBy(NetPlayer client, uint due)
        {
            Mark(client);
            long hint = (1L << 32) | due;
            long current;
            while (((current = Interlocked.Read(ref dueBy)) == 0 || unchecked((int)(due - (uint)current)) < 0)
                && Interlocked.CompareExchange(ref dueBy, hint, current) != current)
            {
            }
            // The mark is seen by the wait's look after it arms, or the wait is armed and seen here.
            Interlocked.MemoryBarrier();
            if (wake.Armed && unchecked((int)(Volatile.Read(ref waitEnds) - due)) > 0)
                wake.Signal();
        }

        /// <summary>The mark left by <see cref="DueBy"/> since the last take, cleared; false when none.</summary>
        internal bool TakeDueBy(out uint due)
        {
            long hint = Interlocked.Exchange(ref dueBy, 0);
            due = unchecked((uint)hint);
            return hint != 0;
        }

        public virtual void Add(NetPlayer client)
        {
        }

        public virtual void Remove(NetPlayer client)
        {
        }

        public override string ToString() => string.Format(ServerLog.GroupText, Id, Thread?.ManagedThreadId ?? 0);
    }

    /// <summary>A thread group with the players it serves; each add and remove takes the list's lock.</summary>
    public class ThreadGroup<Player> : ThreadGroup where Player : NetPlayer
    {
        public FastListSafe<Player> Clients { get; } = new FastListSafe<Player>();

        // The players one turn walks, copied from the list as the turn begins, and emptied after it.
        Player[] walked = Array.Empty<Player>();

        /// <summary>
        /// The players listed as a turn begins. A removal fills its hole with the list's last player, so a walk of
        /// the list itself passed over one player for each removal in the turn (a heartbeat check among them).
        /// </summary>
        internal Player[] TakeTurn(out int count)
        {
            lock (Clients.SyncRoot)
            {
                count = Clients.Count;
                if (walked.Length < count)
                    walked = new Player[Math.Max(count, walked.Length * 2)];
                Array.Copy(Clients._items, walked, count);
            }
            return walked;
        }

        // A new player gets its first turn at once, not at the end of an idle wait.
        public override void Add(NetPlayer client)
        {
            Clients.Add((Player)client);
            Wake();
        }

        public override void Remove(NetPlayer client) => Clients.Remove((Player)client);

        public override string ToString() => string.Format(ServerLog.GroupPlayersText, Id, Thread?.ManagedThreadId ?? 0, Clients.Count);
    }
}
