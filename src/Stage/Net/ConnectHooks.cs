using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace Stage;

/// <summary>
/// The HTTP stack's connect hooks: whoever installs one for a host name learns the remote end point of every
/// connection the stack opens to that host name for the installer's engine host (the host in whose flow the
/// request that opened it ran). Every HTTP client of the platform connects through <see cref="ConnectAsync"/>.
/// A hook that throws is ignored; it never fails the connection.
/// </summary>
public static class ConnectHooks
{
    /// <summary>
    /// Calls <paramref name="connected"/> with the remote end point of each new connection to <paramref name="host"/>
    /// opened for the caller's engine host, until disposed.
    /// </summary>
    public static IDisposable Install(string host, Action<IPEndPoint> connected)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentNullException.ThrowIfNull(connected);
        return Engine.Host.Get<ConnectHookTable>().Install(host, connected);
    }

    /// <summary>The connect step of the platform's HTTP handlers: a plain TCP connection, then the host's hooks.</summary>
    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        // A connection opened for no host's request has no hooks to tell.
        if (socket.RemoteEndPoint is IPEndPoint remote && Engine.CurrentOrNull?.Services.Find<ConnectHookTable>() is { } table)
        {
            table.Notify(context.DnsEndPoint.Host, remote);
        }

        return new NetworkStream(socket, ownsSocket: true);
    }
}

/// <summary>The connect hooks of one engine host, by host name.</summary>
internal sealed class ConnectHookTable
{
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<Hook, byte>> hooks = new(StringComparer.OrdinalIgnoreCase);

    public IDisposable Install(string host, Action<IPEndPoint> connected)
    {
        var hook = new Hook(this, host, connected);
        hooks.GetOrAdd(host, _ => new ConcurrentDictionary<Hook, byte>())[hook] = 0;
        return hook;
    }

    public void Notify(string host, IPEndPoint remote)
    {
        if (!hooks.TryGetValue(host, out var installed)) return;
        // The dual-mode socket names an IPv4 peer in its IPv6 form.
        if (remote.Address.IsIPv4MappedToIPv6)
        {
            remote = new IPEndPoint(remote.Address.MapToIPv4(), remote.Port);
        }

        foreach (Hook hook in installed.Keys)
        {
            hook.Notify(remote);
        }
    }

    private sealed class Hook(ConnectHookTable table, string host, Action<IPEndPoint> connected) : IDisposable
    {
        public void Notify(IPEndPoint remote)
        {
            try
            {
                connected(remote);
            }
            catch (Exception)
            {
                // A report's address is worth less than the connection it describes.
            }
        }

        public void Dispose()
        {
            if (table.hooks.TryGetValue(host, out var installed))
            {
                installed.TryRemove(this, out _);
            }
        }
    }
}
