namespace QV.Log;

/// <summary>How a record travels: each value except <see cref="Max"/> has its own pending queue and spool table.</summary>
public enum LogSendStrategy
{
    DeviceInit = 0,
    Send = 1,
    CacheSend = 2,
    Flexible = 3,
    Max = 4,
}

/// <summary>Result codes of the ingest service.</summary>
public enum LogErrorCode
{
    Ok = 0,
    InternalError = 101,
    InvalidParameters = 102,
    AccessDenied = 103,
    ExceedMaxDataSizeLimit = 104,
}
