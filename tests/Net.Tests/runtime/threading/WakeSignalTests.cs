/*
 * Tests WakeSignal, which lets one owner thread sleep until another thread has something for it.
 * The owner arms the signal and then waits; a producer's signal disarms it and ends that wait, and
 * the result says whether the signal, a socket or the time ended it. Arm and Wait have to be used
 * for the same mode, so most cases pass one flag to both. Elapsed times are measured as well,
 * because a missed wake would otherwise only look like a slow pass.
 */
using System;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Net.Helper;
using Xunit;

namespace Net.Tests.Runtime.Threading
{
    /// <summary>
    /// The idle wait of one thread, watching sockets (woken by the pair's byte) or none (woken by a pulse): each
    /// case runs in both, since a producer that picks the wrong road leaves the owner asleep for its whole wait.
    /// </summary>
    public class WakeSignalTests
    {
        /// <summary>
        /// The wait is far longer than the two seconds allowed as prompt, so a lost wake fails
        /// clearly while a slow machine still has room.
        /// </summary>
        const int Long = 10000;
        static readonly TimeSpan Prompt = TimeSpan.FromSeconds(2);

        public static TheoryData<bool> Modes => new TheoryData<bool> { true, false };

        // A socket the wait watches in the sockets mode; nothing is ever sent to it unless a case says so.
        sealed class Watched : IDisposable
        {
            public readonly Socket Socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

            /// <summary>
            /// Port 0 lets the system choose a free port; Ready reads the real one back from
            /// LocalEndPoint.
            /// </summary>
            public Watched() => Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

            /// <summary>
            /// One datagram makes the socket readable, and it stays so until it is received.
            /// </summary>
            public void Ready()
            {
                using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                sender.SendTo(new byte[] { 1 }, Socket.LocalEndPoint!);
            }

            public void Dispose() => Socket.Dispose();
        }

        /// <summary>
        /// Null selects the wait without sockets; the flag must match the one given to Arm.
        /// </summary>
        static WaitEnd Wait(WakeSignal signal, Watched watched, bool sockets, int milliseconds) =>
            signal.Wait(sockets ? new[] { watched.Socket } : null, milliseconds);

        [Theory]
        [MemberData(nameof(Modes))]
        public void ASignalBetweenTheArmAndTheWaitEndsTheWaitAtOnce(bool sockets)
        {
            using var signal = new WakeSignal();
            using var watched = new Watched();
            Assert.True(signal.Arm(sockets));
            signal.Signal();
            // The signal disarms at once, but the wake is kept for the wait that follows.
            // Otherwise a producer acting in this gap would leave the owner asleep for the full
            // time.
            Assert.False(signal.Armed);
            var watch = Stopwatch.StartNew();
            Assert.Equal(WaitEnd.Signal, Wait(signal, watched, sockets, Long));
            Assert.True(watch.Elapsed < Prompt, $"waited {watch.ElapsedMilliseconds} ms");
        }

        [Theory]
        [MemberData(nameof(Modes))]
        public async Task ASignalFromAnotherThreadEndsTheWaitAndOnlyOnce(bool sockets)
        {
            using var signal = new WakeSignal();
            using var watched = new Watched();
            for (int round = 0; round < 3; round++)
            {
                Assert.True(signal.Arm(sockets));
                var producer = Task.Run(() =>
                {
                    // The condition is never true, so this is only a pause of 20 ms that gives the
                    // owner time to enter its wait.
                    SpinWait.SpinUntil(() => false, 20);
                    signal.Signal();
                    // A second signal finds the owner disarmed and leaves nothing for its next wait.
                    signal.Signal();
                });
                var watch = Stopwatch.StartNew();
                Assert.Equal(WaitEnd.Signal, Wait(signal, watched, sockets, Long));
                Assert.True(watch.Elapsed < Prompt, $"round {round}: waited {watch.ElapsedMilliseconds} ms");
                // The producer must be finished before the next Arm, or its second signal could
                // reach the newly armed owner and end the wrong wait.
                await producer;
            }
            // Nothing left over: a wait without a signal runs its time.
            Assert.True(signal.Arm(sockets));
            var idle = Stopwatch.StartNew();
            Assert.Equal(WaitEnd.Time, Wait(signal, watched, sockets, 100));
            // The limit is 80 and not 100 because timers may end a little early.
            Assert.True(idle.ElapsedMilliseconds >= 80, $"a wait of 100 ms ended after {idle.ElapsedMilliseconds} ms");
        }

        [Theory]
        [MemberData(nameof(Modes))]
        public void ASignalWhileUnarmedCostsNothingAndEndsNoWait(bool sockets)
        {
            using var signal = new WakeSignal();
            using var watched = new Watched();
            // A signal sent before Arm is not remembered, so an owner has to look for work after
            // arming and before it sleeps.
            signal.Signal();
            Assert.True(signal.Arm(sockets));
            var watch = Stopwatch.StartNew();
            Assert.Equal(WaitEnd.Time, Wait(signal, watched, sockets, 100));
            Assert.True(watch.ElapsedMilliseconds >= 80, $"a wait of 100 ms ended after {watch.ElapsedMilliseconds} ms");
        }

        [Fact]
        public void AWatchedSocketTheSignalAndTheTimeEachSayTheyEndedTheWait()
        {
            using var signal = new WakeSignal();
            using var watched = new Watched();
            watched.Ready();
            Assert.True(signal.Arm());
            var watch = Stopwatch.StartNew();
            Assert.Equal(WaitEnd.Socket, Wait(signal, watched, true, Long));
            Assert.True(watch.Elapsed < Prompt, $"waited {watch.ElapsedMilliseconds} ms");
            // The datagram must be taken out, or the socket would stay readable and end the next
            // wait as well.
            watched.Socket.Receive(new byte[4]);
            Assert.True(signal.Arm());
            Assert.Equal(WaitEnd.Time, Wait(signal, watched, true, 20));
        }

        [Fact]
        public async Task DisposeEndsAWaitWithoutSockets()
        {
            // Declared without using, because disposing it during the wait is the step under test.
            var signal = new WakeSignal();
            using var watched = new Watched();
            Assert.True(signal.Arm(false));
            var owner = Task.Run(() => Wait(signal, watched, false, Long));
            // A pause that gives the owner time to be asleep before the signal is disposed.
            SpinWait.SpinUntil(() => false, 50);
            var watch = Stopwatch.StartNew();
            signal.Dispose();
            // WaitAsync throws after two seconds, so an owner left asleep fails the test without
            // holding it for the whole wait.
            await owner.WaitAsync(Prompt);
            Assert.True(watch.Elapsed < Prompt, $"waited {watch.ElapsedMilliseconds} ms");
            // After disposal Arm returns false, which tells an owner not to go to sleep again.
            Assert.False(signal.Arm(false));
        }
    }
}
