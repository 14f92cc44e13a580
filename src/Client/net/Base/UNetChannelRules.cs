namespace QV.UNet;

/// <summary>Where the channels of the two services keep different rules over the same protocol.</summary>
/// <param name="RecordsCarryRefusal">error records of a refused resume carry the server's refusal</param>
/// <param name="ProbeRestoresTries">a forced probe also restores the full number of reconnect tries</param>
/// <param name="SendsBeforeReceiving">an update runs the send step before the receive pass</param>
/// <param name="LockedCountdown">the countdown start runs under its own lock: failure paths on several threads may call it</param>
internal sealed record UNetChannelRules(bool RecordsCarryRefusal, bool ProbeRestoresTries, bool SendsBeforeReceiving,
    bool LockedCountdown);
