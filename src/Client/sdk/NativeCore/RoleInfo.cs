using System.Text.Json.Serialization;

namespace QV.NativeCore;

/// <summary>The player role reported to the native SDK; written as ten text members, then the optional pairs.</summary>
[JsonConverter(typeof(RoleInfoConverter))]
public class RoleInfo
{
    public string accountId = string.Empty;
    public string sid = string.Empty;
    public string serverName = string.Empty;
    public string userId = string.Empty;
    public string userName = string.Empty;
    public string level = string.Empty;
    public string vip = string.Empty;
    public string token = string.Empty;
    public string avatar = string.Empty;
    public string sessionId = string.Empty;
    public Dictionary<string, string> optional = new();
}
