namespace QV.NativeCore;

/// <summary>One game server of the server list.</summary>
public class Server
{
    public int sid;
    public string? name;
    public uint ctime;
    public uint status;
    public int recommend;
    public int bdid;
}
