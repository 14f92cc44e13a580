namespace Stage;

/// <summary>Bytes a location still has to download; local content reports none.</summary>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes, bool IsDone);
