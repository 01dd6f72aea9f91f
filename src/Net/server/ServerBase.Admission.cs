using System;
using System.Collections.Concurrent;
using System.Threading;
using Net.Share;

namespace Net.Server
{
    public abstract partial class ServerBase<Player>
    {
        /// <summary>
        /// Most admitted connections at once that have not logged in, waiting players aside. They take no place of
        /// <see cref="OnlineLimit"/>; past this bound the oldest of them is removed to make room, so connections that
        /// never log in cannot keep a new player out.
        /// </summary>
        public int UnloggedLimit { get; set; } = 2000;

        /// <summary>
        /// Milliseconds an admitted connection has to log in, from its accept or from its admission out of the
        /// waiting queue; then it is removed. 0: no deadline.
        /// </summary>
        public uint LoginTimeout { get; set; } = 30000;

        // Places of OnlineLimit held (logged in, or let in from the queue and not logged in yet), live waiting
        // players, and admitted connections that have not logged in, in accept order (entries of players that
        // logged in or left stay until reached).
        int placesTaken, waitingCount, unloggedCount;
        readonly ConcurrentQueue<Player> unloggedOrder = new ConcurrentQueue<Player>();

        /// <summary>Places of <see cref="OnlineLimit"/> held now.</summary>
        public int PlacesTaken => Volatile.Read(ref placesTaken);

        /// <summary>Admitted connections that have not logged in.</summary>
        public int Unlogged => Volatile.Read(ref unloggedCount);

        /// <summary>Admission at accept: a free place lets the connection in to log in; else it waits, or the server is full.</summary>
        void Admit(Player client)
        {
            long n = (long)Volatile.Read(ref placesTaken) + Volatile.Read(ref waitingCount) + 1;
            if (n <= OnlineLimit)
            {
                AwaitLogin(client);
                return;
            }
            WaitOrTurnAway(client);
        }

        void WaitOrTurnAway(Player client)
        {
            long n = (long)Volatile.Read(ref placesTaken) + Volatile.Read(ref waitingCount) + 1;
            if (n < (long)OnlineLimit + LineUp)
                Wait(client);
            else
                TurnAway(client);
        }

        void Wait(Player client)
        {
            int total, place;
            lock (queueLock)
            {
                QueueUp.Enqueue(client);
                if (Interlocked.Exchange(ref client.waitingCounted, 1) == 0)
                    Interlocked.Increment(ref waitingCount);
                total = QueueUp.Count;
                place = LiveWaitingAhead(client) + 1;
                client.QueueUpNo = place;
            }
            SendRT(client, NetCmd.QueueUp, QueueUpPayload.Encode(total, place));
        }

        void TurnAway(Player client)
        {
            SendRT(client, NetCmd.ServerFull, Array.Empty<byte>());
            SendDirect(client);
            client.Connected = false;
            client.QueueUpNo = int.MaxValue;
            client.ReconnectTimeout = 0;
        }

        // Admitted without a place: it must log in before its deadline, and past the bound the oldest makes room.
        // Runs under the accept lock.
        void AwaitLogin(Player client)
        {
            StartLoginDeadline(client);
            if (Interlocked.Exchange(ref client.awaitingLogin, 1) != 0)
                return;
            Interlocked.Increment(ref unloggedCount);
            unloggedOrder.Enqueue(client);
            int limit = Math.Max(1, UnloggedLimit);
            while (Volatile.Read(ref unloggedCount) > limit && unloggedOrder.TryDequeue(out var oldest))
            {
                if (Volatile.Read(ref oldest.awaitingLogin) == 0 || oldest.isDispose)
                    continue;
                if (ReferenceEquals(oldest, client))
                {
                    unloggedOrder.Enqueue(client);
                    break;
                }
                PeerFaults.Report(string.Format(ServerLog.UnloggedMadeRoom, oldest, limit));
                RemoveClient(oldest);
            }
            // Players that logged in normally leave their entries behind; keep those from piling up.
            if (unloggedOrder.Count > 2 * limit + 64)
            {
                int n = unloggedOrder.Count;
                for (int i = 0; i < n && unloggedOrder.TryDequeue(out var entry); i++)
                    if (Volatile.Read(ref entry.awaitingLogin) != 0 && !entry.isDispose)
                        unloggedOrder.Enqueue(entry);
            }
        }

        void StartLoginDeadline(Player client)
        {
            uint timeout = LoginTimeout;
            client.loginDeadline = timeout == 0 ? 0 : unchecked(Clock() + timeout) | 1u;
        }

        void StopAwaitingLogin(Player client)
        {
            client.loginDeadline = 0;
            if (Interlocked.Exchange(ref client.awaitingLogin, 0) != 0)
                Interlocked.Decrement(ref unloggedCount);
        }

        /// <summary>
        /// A place for a login: the one the player holds already, the one of the logged-in player it replaces, or a
        /// free one. False when every place is taken.
        /// </summary>
        bool TakePlace(Player client, Player? replaced)
        {
            if (Volatile.Read(ref client.holdsPlace) != 0)
                return true;
            bool inherited = replaced != null && !ReferenceEquals(replaced, client) && replaced.Login
                && Interlocked.Exchange(ref replaced.holdsPlace, 0) != 0;
            if (!inherited)
            {
                while (true)
                {
                    int taken = Volatile.Read(ref placesTaken);
                    if (taken >= OnlineLimit)
                        return false;
                    if (Interlocked.CompareExchange(ref placesTaken, taken + 1, taken) == taken)
                        break;
                }
            }
            Volatile.Write(ref client.holdsPlace, 1);
            // A removal that ran meanwhile found no place to give back.
            if (client.isDispose)
                ReleasePlace(client);
            return true;
        }

        // The place goes straight to the next waiting player, so no newcomer can take it in between.
        void ReleasePlace(Player client)
        {
            if (Interlocked.Exchange(ref client.holdsPlace, 0) == 0)
                return;
            if (!HandPlaceToNextWaiting())
                Interlocked.Decrement(ref placesTaken);
        }

        bool HandPlaceToNextWaiting()
        {
            Player? next = null;
            lock (queueLock)
            {
                while (QueueUp.TryDequeue(out var waiting))
                {
                    if (waiting.isDispose || !waiting.Connected)
                        continue;
                    next = waiting;
                    break;
                }
                if (next == null)
                    return false;
                next.QueueUpNo = 0;
                if (Interlocked.Exchange(ref next.waitingCounted, 0) != 0)
                    Interlocked.Decrement(ref waitingCount);
                Volatile.Write(ref next.holdsPlace, 1);
                StartLoginDeadline(next);
                RenumberQueue();
            }
            SendRT(next, NetCmd.QueueCancellation, Array.Empty<byte>());
            return true;
        }

        /// <summary>A player that has not logged in by its deadline is removed; true when it was.</summary>
        bool RemoveIfLoginOverdue(Player client)
        {
            uint due = client.loginDeadline;
            if (due == 0 || client.Login || client.QueueUpNo != 0 || unchecked((int)(Clock() - due)) < 0)
                return false;
            PeerFaults.Report(string.Format(ServerLog.LoginTimedOut, client, LoginTimeout));
            RemoveClient(client);
            return true;
        }

        // Runs in Close under the accept lock, with the tables.
        void ResetAdmission()
        {
            Volatile.Write(ref placesTaken, 0);
            Volatile.Write(ref waitingCount, 0);
            Volatile.Write(ref unloggedCount, 0);
            unloggedOrder.Clear();
        }
    }
}
