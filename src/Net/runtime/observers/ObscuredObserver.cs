using System;

namespace Net.Common
{
    /// <summary>Switch and report of the anti-tamper value holders.</summary>
    public static class ObscuredObserver
    {
        /// <summary>
        /// When true, a <see cref="PropertyObserverAuto{T}"/> constructed with <c>available</c> true binds
        /// an <see cref="ObscuredPropertyObserver{T}"/> instead of a plain holder. Off by default.
        /// </summary>
        public static bool Enabled { get; set; }

        /// <summary>Called with the holder's name each time a read finds its hidden value altered.</summary>
        public static Action<string>? OnTamperedHandle { get; set; }

        internal static void ReportTampered(string name) => OnTamperedHandle?.Invoke(name);
    }
}
