namespace QV.NetworkProbe.LogData;

/// <summary>One DNS lookup as reported; the members are the report's JSON, in this order.</summary>
public sealed class DnsLogData
{
    public List<string> ip_addresses = new();

    public string connect_ip = "";

    public string domain = "";

    public string name = "";

    public int resolve_time;

    public string error_msg = "";

    public int code;
}

/// <summary>One configuration request or HTTP check as reported.</summary>
public sealed class HttpLogData
{
    public string RemoteIp = "";

    public string Domain = "";

    public int ResolveTime;

    public string ErrorMsg = "";

    public int Code;
}

/// <summary>One TCP connect check as reported.</summary>
public sealed class TcpLogData
{
    public string RemoteIp = "";

    public string Domain = "";

    public int ConnectTime;

    public string ErrorMsg = "";

    public int Code;
}
