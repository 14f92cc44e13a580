/*
 * Resolves host names through the platform's DNS lookup; it holds no state, so Shared can be
 * reused.
 */
using System.Net;

namespace QV.UNet.TCPService;

internal sealed class SystemHostResolver : IHostResolver
{
    public static readonly SystemHostResolver Shared = new();

    public Task<IPAddress[]> ResolveAsync(string hostName) => Dns.GetHostAddressesAsync(hostName);
}
