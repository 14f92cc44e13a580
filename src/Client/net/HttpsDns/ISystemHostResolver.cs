using System.Net;

namespace QV.HttpsDns;

/// <summary>The device's own resolver, as the resolver chain asks it first.</summary>
internal interface ISystemHostResolver
{
    IPAddress[] GetHostAddresses(string hostName);
}

/// <summary>The operating system's resolver.</summary>
internal sealed class SystemHostResolver : ISystemHostResolver
{
    public static readonly SystemHostResolver Shared = new();

    public IPAddress[] GetHostAddresses(string hostName) => Dns.GetHostAddresses(hostName);
}
