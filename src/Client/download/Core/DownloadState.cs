namespace QVFramework.Download;

/// <summary>Steps of one hot update as the driver walks them.</summary>
public enum DownloadState
{
    Idle = 0,
    SpeedCheck = 1,
    UpdateVersion = 2,
    CheckVersion = 3,
    CheckResource = 4,
    Update = 5,
    Success = 6,
    AlreadyUpdated = 7,
    Failed = 8,
    Cancel = 9,
    DeepCheck = 10,
    RetryUpdate = 11,
    CopyTempFiles = 18,
}
