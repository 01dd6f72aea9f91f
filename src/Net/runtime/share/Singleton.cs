using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Threading;

namespace Net.Share
{
    /// <summary>Base of a plain singleton, created at the first read of <see cref="Instance"/>.</summary>
    public abstract class Singleton<T> where T : class, new()
    {
        private static readonly object creationLock = new object();
        private static volatile T? instance;

        protected Singleton() { }

        /// <summary>
        /// The one T. Its first creation is guarded, so two first readers get the same object; when T's
        /// constructor fails the failure reaches the caller and nothing is remembered.
        /// </summary>
        public static T Instance
        {
            get
            {
                var current = instance;
                if (current != null)
                    return current;
                // A constructor running on a worker may wait for the main thread (settings folder); the main
                // thread then waits for it here while serving the main thread's jobs, not blocked outright.
                Net.Engine.EngineThreadContext.WaitServingJobs(timeout => Monitor.TryEnter(creationLock, timeout));
                try
                {
                    if (instance == null)
                    {
                        try
                        {
                            instance = new T();
                        }
                        catch (TargetInvocationException e) when (e.InnerException != null)
                        {
                            // new T() wraps the constructor's failure; hand the caller the failure itself.
                            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                        }
                    }
                    return instance!;
                }
                finally
                {
                    Monitor.Exit(creationLock);
                }
            }
        }
    }
}
