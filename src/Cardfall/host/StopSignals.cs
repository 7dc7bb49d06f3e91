using System.Runtime.InteropServices;

namespace Cardfall.Host;

/// <summary>
/// A request from outside to stop (SIGTERM, SIGINT, SIGHUP, SIGQUIT, SIGUSR1, SIGUSR2) ends the frame loop at the next frame instead
/// of the process on the spot, so the run ends as a closed window does: a win being counted is kept and the
/// store is flushed, on the main thread.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private static volatile bool _asked;
    private readonly List<PosixSignalRegistration> _registrations = new();

    public static bool Asked => _asked;

    // SIGQUIT, SIGUSR1 and SIGUSR2 end a process too when left alone (the last two have no name in the enumeration
    // and are given by number), so they stop it the same orderly way.
    private const PosixSignal SigUsr1 = (PosixSignal)10, SigUsr2 = (PosixSignal)12;
    private static readonly PosixSignal[] Stopping = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT, SigUsr1, SigUsr2];

    public static StopSignals Listen()
    {
        var s = new StopSignals();
        foreach (var signal in Stopping)
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    _asked = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
        return s;
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
            r.Dispose();
        _registrations.Clear();
    }
}
