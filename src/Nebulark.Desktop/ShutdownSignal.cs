using System.Runtime.InteropServices;

namespace Nebulark.Desktop;

/// <summary>
/// SIGTERM (a logout, a session manager, kill) and SIGINT end the game the way its close button
/// does: the frame loop stops, what is kept on close is written, and the process exits. Without this
/// the embedded server's host took the signal for itself and the window played on. A second signal
/// while the first is still being handled ends the process at once.
/// </summary>
public sealed class ShutdownSignal : IDisposable
{
    static volatile bool _requested;

    readonly PosixSignalRegistration[] _registrations;

    /// <summary>A signal has asked the game to end.</summary>
    public static bool requested => _requested;

    public ShutdownSignal()
    {
        _registrations = [Register(PosixSignal.SIGTERM), Register(PosixSignal.SIGINT)];
    }

    static PosixSignalRegistration Register(PosixSignal signal) =>
        PosixSignalRegistration.Create(signal, context =>
        {
            if (_requested)
                return;
            context.Cancel = true;
            _requested = true;
        });

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
            registration.Dispose();
    }
}
