using System.Net;

namespace QV.HttpsDns;

/// <summary>One DNS service of the resolver chain.</summary>
public interface IDnsResolver
{
    /// <summary>The addresses for the host name (none when the service has none) and their time-to-live in seconds.</summary>
    List<IPAddress>? ResolveAddresses(string hostName, out long ttl);

    /// <summary>The service's name in reports.</summary>
    string ResolverName { get; }

    /// <summary>True when this service must not be asked for the host.</summary>
    bool IgnoreHostName(string hostName);
}
