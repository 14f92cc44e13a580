namespace QVFramework.Download;

/// <summary>One entry of every version list: a file relative to a root, its MD5, length and priority group.</summary>
public struct Resource
{
    public string zipPath;
    public string path;
    public List<string>? assetsPath;
    public string md5;
    public int size;
    public int priority;

    [QVUtility.Json.JsonIgnore]
    public readonly string FilePath => path;

    [QVUtility.Json.JsonIgnore]
    public readonly int RawSize => size;

    [QVUtility.Json.JsonIgnore]
    public readonly int CompressedSize => size;

    [QVUtility.Json.JsonIgnore]
    public readonly string RawMd5 => md5;

    [QVUtility.Json.JsonIgnore]
    public readonly string CompressedMd5 => md5;
}
