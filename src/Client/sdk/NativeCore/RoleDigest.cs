namespace QV.NativeCore;

/// <summary>The role summary inside the login centre's server-list answer.</summary>
public class RoleDigest
{
    public string? account;
    public string? roleId;
    public int sid;
    public string? name;
    public int logo;
    public long exp;
    public string? vexp;
    public string? ctime;
    public string? last_online_time;
    public string? last_offline_time;
    public string? head_frame;
    public int lv;
}
