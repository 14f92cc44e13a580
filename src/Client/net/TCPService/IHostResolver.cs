using System.Net;

namespace QV.UNet.TCPService;

/// <summary>The host-address lookup a connection uses; the system resolver unless a host wires in another.</summary>
internal interface IHostResolver
{
    Task<IPAddress[]> ResolveAsync(string hostName);
}
