namespace QV.HttpsDns;

/// <summary>The report of a service lookup that found addresses.</summary>
public sealed class DnsSuccessJson
{
    public string domain = string.Empty;
    public long resolve_time = -1;
    public string extra = string.Empty;
    public string answer = string.Empty;
    public string resolve_type = string.Empty;
    public string ttl = string.Empty;
}
