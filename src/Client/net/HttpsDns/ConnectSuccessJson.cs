namespace QV.HttpsDns;

/// <summary>The report of a connection made to a service's addresses.</summary>
public sealed class ConnectSuccessJson
{
    public string domain = string.Empty;
    public long resolve_time = -1;
    public string connect_ip = string.Empty;
    public long connect_time = -1;
    public string extra = string.Empty;
}
