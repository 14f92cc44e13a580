namespace Stage;

/// <summary>
/// One subsystem of what runs in a host: while the host is built it registers its options (read once
/// from the host's settings), state and services in <see cref="FrameHost.Services"/>.
/// </summary>
public interface IHostModule
{
    /// <summary>Registers what this module provides; called once, while <paramref name="host"/> is built.</summary>
    void Register(FrameHost host);
}
