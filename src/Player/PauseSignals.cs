using System.Runtime.InteropServices;
using Stage;

namespace Player;

/// <summary>
/// SIGTSTP (Ctrl-Z) pauses the application before the process stops: the stop is held back until a frame
/// has told the components of the pause, then the process stops itself. SIGCONT resumes it at the next
/// frame.
/// </summary>
internal sealed class PauseSignals : IDisposable
{
    private const int SIGSTOP = 19;

    private readonly FrameHost m_host;
    private readonly PosixSignalRegistration[] m_registrations;

    public PauseSignals(FrameHost host)
    {
        m_host = host;
        // Job control is a POSIX matter.
        m_registrations = OperatingSystem.IsWindows()
            ? []
            :
            [
                PosixSignalRegistration.Create(PosixSignal.SIGTSTP, OnStop),
                PosixSignalRegistration.Create(PosixSignal.SIGCONT, OnContinue),
            ];
    }

    public void Dispose()
    {
        foreach (var registration in m_registrations) registration.Dispose();
    }

    private void OnStop(PosixSignalContext context)
    {
        context.Cancel = true;
        // The runtime's signal thread was not started from the host: it joins the host to log there.
        Engine.Enter(m_host);
        StageLog.Info("SIGTSTP received: pausing, then stopping");
        m_host.Suspended = true;
        m_host.Post(StopWhenPaused);
    }

    private void OnContinue(PosixSignalContext context)
    {
        context.Cancel = true;
        if (!m_host.Suspended) return;
        Engine.Enter(m_host);
        StageLog.Info("SIGCONT received: resuming");
        m_host.Suspended = false;
    }

    // Posted work runs after the frame's pause delivery, but a signal that came during a frame may be pumped
    // before the next delivery: then it waits one frame more.
    private void StopWhenPaused()
    {
        if (!m_host.Suspended || m_host.HasQuit) return;
        if (!m_host.IsPaused)
        {
            m_host.Post(StopWhenPaused);
            return;
        }

        if (kill(Environment.ProcessId, SIGSTOP) != 0) StageLog.Warning("the process could not stop itself");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
