namespace QV.NativeCore;

/// <summary>The body of the login centre's "/role_server_list".</summary>
public class ReqServers
{
    public string? appName;
    public long account;
    public int cluster_type;
}
