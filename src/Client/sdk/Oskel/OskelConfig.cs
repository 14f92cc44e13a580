using QV.HttpsDns;

namespace QV;

/// <summary>The native SDK's start parameters; written to JSON as the two properties, then the fields in order.</summary>
public class OskelConfig
{
    public OskelEnvironment environment { get; set; } = OskelEnvironment.Sandbox;

    public string? loginCenterUrl { get; set; }

    public string? gameCode;
    public string? gameName;
    public string? language;
    public DnsArea area = DnsArea.Global;
    public string? vsn;
    public string? channel = string.Empty;
    public string? sessionId;
}
