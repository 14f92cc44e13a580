using System.Runtime.InteropServices;
using Stage;

namespace Player;

/// <summary>
/// Turns SIGINT and SIGTERM into a quit posted to the frame loop. The signal's default (ending the
/// process at once) is cancelled; the embedded services' own handlers see the signal too but end nothing.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] m_registrations;
    private volatile bool m_received;

    public QuitSignals(FrameHost host)
    {
        m_registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
        ];

        void Handle(PosixSignalContext context)
        {
            context.Cancel = true;
            if (m_received) return;
            m_received = true;

            // The runtime's signal thread was not started from the host: it joins the host to log there.
            Engine.Enter(host);
            StageLog.Info($"{context.Signal} received: quitting");
            host.Post(host.Quit);
        }
    }

    /// <summary>True once a signal asked the run to end.</summary>
    public bool Received => m_received;

    public void Dispose()
    {
        foreach (var registration in m_registrations) registration.Dispose();
    }
}
