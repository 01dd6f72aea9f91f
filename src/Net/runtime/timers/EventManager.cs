namespace Net.Event
{
    /// <summary>Another door to the shared timer.</summary>
    public class EventManager
    {
        public static TimerEvent Event => Net.System.ThreadManager.Event;
    }
}
