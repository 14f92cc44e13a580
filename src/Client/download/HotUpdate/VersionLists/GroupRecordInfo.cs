namespace QVFramework.Download;

/// <summary>Files downloaded and verified so far for one priority group.</summary>
public sealed class GroupRecordInfo
{
    public int downloadedCount;
    public long downloadedLength;
}
