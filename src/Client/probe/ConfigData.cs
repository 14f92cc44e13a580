namespace QV.NetworkProbe;

/// <summary>The probe configuration the login centre hands out: what to measure and for which share of starts.</summary>
public sealed class ConfigData
{
    /// <summary>The run goes on when the start's draw (0..99) is at most this.</summary>
    public int Weight;

    /// <summary>Seconds every lookup, request and connect may take; 0 keeps the current limit.</summary>
    public int Timeout;

    public bool Enable;

    public bool EnableTcp;

    public bool EnableHttp;

    public string[]? HttpUrls;

    /// <summary>Entries of a host and a port joined by ":".</summary>
    public string[]? TcpServers;
}

/// <summary>The reply of "/detect": the configuration as JSON text inside.</summary>
public sealed class ResponseData
{
    public string? data;
}

/// <summary>A reply of the DNS-over-HTTPS JSON service; only the answers' data is used.</summary>
public sealed class ResponseMessage
{
    public int Status;

    public IpAnswer[]? Answer;
}

public sealed class IpAnswer
{
    public string? name;

    public int type;

    public int TTL;

    public string? data;
}
