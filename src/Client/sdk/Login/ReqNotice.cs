namespace QV.NativeCore;

/// <summary>The body of the login centre's "/get_notice".</summary>
public class ReqNotice
{
    public int language;
    public string? md5;
    public string? appName;
    public int cluster_type;
}
