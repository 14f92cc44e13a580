namespace QV.NativeCore;

/// <summary>The login centre's server list with the account's roles.</summary>
public class RspServers
{
    public int errno;
    public string? errmsg;
    public Server[]? servers;
    public RoleDigest[]? roles;
    public bool in_white_list;
    public bool maintain_open;
    public long maintain_finish_time;
}
