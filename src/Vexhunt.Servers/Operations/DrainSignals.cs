using System.Runtime.InteropServices;

namespace Vexhunt.Servers.Operations;

/// <summary>
/// The first SIGTERM or Ctrl+C starts a drain; a second Ctrl+C (or SIGTERM) ends the process at once, for an
/// operator who will not wait.
/// </summary>
internal sealed class DrainSignals : IDisposable
{
    public const int ExitCodeStoppedAtOnce = 130;
    private readonly CancellationTokenSource _drain = new();
    private readonly Action<string> _say;
    private readonly PosixSignalRegistration[] _registrations;
    private int _signals;

    public DrainSignals(Action<string> say)
    {
        _say = say;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    /// <summary>Cancelled when the drain should start.</summary>
    public CancellationToken Drain => _drain.Token;

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
        {
            registration.Dispose();
        }
        _drain.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.Increment(ref _signals) == 1)
        {
            _say($"{context.Signal}: stopping; press Ctrl+C again to stop at once");
            _drain.Cancel();
            return;
        }
        _say($"{context.Signal} again: stopping at once");
        Environment.Exit(ExitCodeStoppedAtOnce);
    }
}
