using System.Threading;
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

        public override void Add(NetPlayer client) => Clients.Add((Player)client);

        public override void Remove(NetPlayer client) => Clients.Remove((Player)client);

        public override string ToString() => string.Format(ServerLog.GroupPlayersText, Id, Thread?.ManagedThreadId ?? 0, Clients.Count);
    }
}
