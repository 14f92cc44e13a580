/*
 * Gives download failures their numeric codes and maps a code to a short text.
 */
namespace QVFramework.Download;

/// <summary>
/// Download failures as signed codes: 1..999 are HTTP statuses, 1000 and up the download layer's own
/// failures, negative values the driver's results.
/// </summary>
public static class ErrorCode
{
    /// <summary>
    /// Reaches the agent in two ways: as the server's own status, or set by WebRequestAgentHelper
    /// when an answer does not confirm the requested range.
    /// </summary>
    public const int RangeNotSatisfiable = 416;
    public const int Unknown = 1000;
    public const int HttpTimeout = 1001;
    public const int WriteFileError = 2000;
    public const int UpdaterUnknown = 5000;
    public const int WrongFileSize = 5001;
    public const int FileVerificationFailed = 5002;
    public const int NetworkUnreachable = 5003;
    public const int StorageNotEnough = 5004;
    public const int Cancel = -1;
    public const int AlreadyUpdate = -2;
    public const int LengthMismatch = -3;
    public const int InvalidLengthOrMd5 = -4;
    public const int VersionFileDownloadFailed = -5;
    public const int MoveGroupFailed = -6;
    public const int MoveStagingFailed = -7;

    /// <summary>
    /// The HTTP range is matched first, so 416 gives an empty string and the caller has to show the
    /// number itself. Zero, Unknown, UpdaterUnknown and unlisted values fall through to "Unknown".
    /// Some codes share a text, for example WrongFileSize and LengthMismatch, so compare codes
    /// rather than messages.
    /// </summary>
    public static string GetErrorMessage(int code) => code switch
    {
        >= 1 and <= 999 => string.Empty,
        HttpTimeout => "http timeout",
        WriteFileError => "write file error",
        WrongFileSize => "wrong file size",
        FileVerificationFailed => "file verification failed",
        NetworkUnreachable => "network unreachable",
        StorageNotEnough => "storage not enough",
        Cancel => "Cancel",
        AlreadyUpdate => "AlreadyUpdate",
        LengthMismatch => "wrong file size",
        InvalidLengthOrMd5 => "file verification failed",
        VersionFileDownloadFailed => "version file download failed",
        MoveGroupFailed => "move failed",
        MoveStagingFailed => "move failed",
        _ => "Unknown",
    };
}
