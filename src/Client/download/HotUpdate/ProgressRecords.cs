namespace QVFramework.Download;

/// <summary>One snapshot of a whole update; refilled in place, so game code copies what it keeps.</summary>
public sealed class DetailInfo
{
    public float speed;
    public int currentFileCount;
    public int totalFileCount;
    public long currentLength;
    public long totalLength;
    public int deepCheckedCount;
    public int totalDeepCheckCount;
    public float progress;
    public int state;
    public bool stateChanged;
    public Dictionary<int, GroupInfo> groupInfos = new();
}

/// <summary>One priority group of the hot update.</summary>
public sealed class GroupInfo
{
    public int priority;
    public int successCount;
    public int failedCount;
    public int totalCount;
    public long currentLength;
    public long totalLength;
    private float progressValue;

    /// <summary>Share done; a group without bytes counts as done.</summary>
    public float progress
    {
        get => totalLength == 0 ? 1f : progressValue;
        set => progressValue = value;
    }
}

/// <summary>One failed download kept for the failure reports.</summary>
public sealed class ReportFailInfo
{
    public int errorCode;
    public string downloadUrl = string.Empty;
    public string reason = string.Empty;
}
