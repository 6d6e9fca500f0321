using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// The system's requests to end (SIGTERM, SIGINT, SIGHUP) end the game as a quit does: the host's loop stops, the
/// game is told it quits, the stored settings are saved and closed and the data folder's lock let go; the exit code is
/// then the usual 128 + the signal's number. A second request ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile int _received;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
    }

    /// <summary>The number of the first signal that asked the game to end; 0 while none has.</summary>
    public int Received => _received;

    /// <summary>Raised on the signal's thread when the first request comes.</summary>
    public event Action? Requested;

    /// <summary>The exit code of a run a signal ended.</summary>
    public int ExitCode => 128 + _received;

    private void OnSignal(PosixSignalContext context)
    {
        if (_received != 0) return; // the second request takes the system's way: the process ends now
        context.Cancel = true;
        _received = context.Signal switch
        {
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            _ => 15,
        };
        Console.Error.WriteLine($"varion: signal {_received} received; the game quits");
        Requested?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
