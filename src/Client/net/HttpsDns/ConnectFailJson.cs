namespace QV.HttpsDns;

/// <summary>The report of a service's addresses that did not connect.</summary>
public sealed class ConnectFailJson
{
    public string domain = string.Empty;
    public long resolve_time = -1;
    public string connect_ip = string.Empty;
    public long connect_time = -1;
    public string error_type = string.Empty;
    public string extra = string.Empty;
    public string ping = string.Empty;
    public string mtr_info = string.Empty;
}
