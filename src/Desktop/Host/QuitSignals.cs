using System.Runtime.InteropServices;
using Zumvo.Engine;

namespace Zumvo.Desktop.Host;

/// <summary>
/// Hears SIGTERM, SIGINT (Ctrl+C) and SIGHUP and turns the first of them into a request to quit that the frame loop
/// reads: the signal thread only records it, and the process goes on until the loop ends the run as the window's
/// close button does. A further signal after the first is left to the system's default, so a second Ctrl+C ends a
/// quit that hangs.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] Heard = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    private readonly List<PosixSignalRegistration> registrations = [];

    // The first signal received, as its (negative) enum value; 0 for none.
    private int received;

    /// <summary>Starts listening; a signal that cannot be heard on this system is logged and left to its default.</summary>
    public QuitSignals()
    {
        foreach (var signal in Heard)
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"{signal} cannot be heard here ({e.Message}); it ends the game without saving");
            }
        }
    }

    /// <summary>The first quit signal received, or none. Any thread.</summary>
    public PosixSignal? Received => Volatile.Read(ref received) is var r and not 0 ? (PosixSignal)r : null;

    private void OnSignal(PosixSignalContext context)
    {
        // The first one is ours: the default action (ending the process) is cancelled and the loop is asked to quit.
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) == 0) context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
