/*
 * Offers one method for each way of being called, and has all but the throwing one pass its name,
 * player and argument to Note, which adds the thread it runs on and queues the entry in Calls.
 */
using System;
using System.Collections.Concurrent;
using System.Threading;
using Net.Share;

namespace Net.Tests.Server
{
    /// <summary>A server with marked methods of every kind, recording where and with what each one ran.</summary>
    public class RpcServer : TestServer
    {
        public readonly ConcurrentQueue<(string method, string? thread, bool pool, object? player, object? arg)> Calls =
            new ConcurrentQueue<(string, string?, bool, object?, object?)>();

        /// <summary>
        /// Reads the current thread, so a method has to call it directly; handing it to another
        /// thread would record the wrong one.
        /// </summary>
        void Note(string method, object? player, object? arg) =>
            Calls.Enqueue((method, Thread.CurrentThread.Name, Thread.CurrentThread.IsThreadPoolThread, player, arg));

        [Rpc]
        void Hello(string text) => Note(nameof(Hello), null, text);

        [Rpc(NetCmd.SafeCall)]
        void Safe(TestPlayer player, int x) => Note(nameof(Safe), player, x);

        [Rpc(NetCmd.SafeCallAsync)]
        void Later(TestPlayer player, int x) => Note(nameof(Later), player, x);

        [Rpc(NetCmd.SingleCall)]
        void Single(TestPlayer player, int x) => Note(nameof(Single), player, x);

        [Rpc(hash = 7)]
        void Hashed(int x) => Note(nameof(Hashed), null, x);

        [Rpc]
        void Boom() => throw new InvalidOperationException("boom in a method");
    }
}
