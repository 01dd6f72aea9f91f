using Engine;

namespace Net.Component
{
    /// <summary>The send clock: opens at most 30 times a second; the scene manager reads it the frame after.</summary>
    public class NetworkTime : SingleCase<NetworkTime>
    {
        public float time;
        public float CanSentTime = 0.033333335f;
        internal static bool canSent;

        public static bool CanSent => canSent;

        protected override void OnLateUpdate()
        {
            if (Time.time > time)
            {
                time = Time.time + CanSentTime;
                canSent = true;
            }
            else
            {
                canSent = false;
            }
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this))
                canSent = false;
        }
    }
}
