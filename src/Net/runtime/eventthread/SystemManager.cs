namespace Net.System
{
    public interface ISystemManager
    {
        void Update();
    }

    /// <summary>Objects updated in turn by <see cref="Run"/>; unsynchronised, so registration and Run belong on one thread.</summary>
    public class SystemManager
    {
        public static SystemManager Instance { get; } = new SystemManager();

        public FastList<ISystemManager> managers = new FastList<ISystemManager>();

        public void AddManager(ISystemManager manager) => managers.Add(manager);

        public void RemoveManager(ISystemManager manager) => managers.Remove(manager);

        public void Run()
        {
            // The count is read before each call, so a manager may add or remove others while it runs.
            for (int i = 0; i < managers._size; i++)
                managers[i].Update();
        }
    }
}
