namespace Net.Server
{
    public partial class NetPlayer
    {
        // 1 while the player holds one of the server's OnlineLimit places: logged in, or let in from the waiting
        // queue and not logged in yet. Given back once, whoever sees it first.
        internal int holdsPlace;

        // 1 while the player is counted among the connections that have not logged in.
        internal int awaitingLogin;

        // 1 while the player is counted among the waiting.
        internal int waitingCounted;

        // Tick count by which a player that has not logged in must have; 0 = no deadline.
        internal uint loginDeadline;
    }
}
