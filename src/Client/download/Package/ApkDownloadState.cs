namespace QVFramework.Download;

/// <summary>Where one application package download stands; beside the hot update's states, sharing only Idle.</summary>
public enum ApkDownloadState
{
    Idle = 0,
    RetryUpdate = 12,
    InvalidLengthOrMd5 = 13,
    Update = 14,
    Success = 15,
    Failed = 16,
    VerifyApk = 17,
}
