namespace QV.NativeCore;

/// <summary>The body of the login centre's "/full_cfg".</summary>
public class ReqFullCfg
{
    public string? vsn;
    public string? appVsn;
    public int sid;
    public string? appName;
    public int fullPack;
}
