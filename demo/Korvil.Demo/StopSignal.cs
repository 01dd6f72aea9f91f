using System;
using System.Runtime.InteropServices;
using System.Threading;

namespace Korvil.Demo
{
    /// <summary>
    /// Ctrl+C in the terminal and SIGTERM (what kill and service managers send) both ask the frame loop to end, so
    /// the game closes its connection and the local servers and the content folder are cleaned up on the way out.
    /// </summary>
    internal sealed class StopSignal : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly PosixSignalRegistration? _terminate;
        private readonly ConsoleCancelEventHandler _cancel;

        public StopSignal()
        {
            _cancel = (_, e) =>
            {
                e.Cancel = true;
                Request();
            };
            Console.CancelKeyPress += _cancel;
            try
            {
                _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
                {
                    context.Cancel = true;
                    Request();
                });
            }
            catch (PlatformNotSupportedException)
            {
                // No SIGTERM here: Ctrl+C alone stops the loop.
            }
        }

        public bool Requested => _stop.IsCancellationRequested;

        /// <summary>Set when a stop is asked: a loop waiting out its frame wakes at once.</summary>
        public WaitHandle Handle => _stop.Token.WaitHandle;

        private void Request()
        {
            try
            {
                _stop.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // A signal after the run ended.
            }
        }

        public void Dispose()
        {
            Console.CancelKeyPress -= _cancel;
            _terminate?.Dispose();
            _stop.Dispose();
        }
    }
}
