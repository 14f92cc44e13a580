using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace Stage;

/// <summary>
/// The HTTP stack's per-host connect hook: whoever installs one for a host name learns the remote end point
/// of every connection the stack opens to that host. Every HTTP client of the platform connects through
/// <see cref="ConnectAsync"/>. A hook that throws is ignored; it never fails the connection.
/// </summary>
public static class ConnectHooks
{
    private static readonly ConcurrentDictionary<string, ConcurrentDictionary<Hook, byte>> Hooks = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Calls <paramref name="connected"/> with the remote end point of each new connection to <paramref name="host"/> until disposed.</summary>
    public static IDisposable Install(string host, Action<IPEndPoint> connected)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentNullException.ThrowIfNull(connected);
        var hook = new Hook(host, connected);
        Hooks.GetOrAdd(host, _ => new ConcurrentDictionary<Hook, byte>())[hook] = 0;
        return hook;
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

        if (socket.RemoteEndPoint is IPEndPoint remote && Hooks.TryGetValue(context.DnsEndPoint.Host, out var installed))
        {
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

        return new NetworkStream(socket, ownsSocket: true);
    }

    private sealed class Hook(string host, Action<IPEndPoint> connected) : IDisposable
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
            if (Hooks.TryGetValue(host, out var installed))
            {
                installed.TryRemove(this, out _);
            }
        }
    }
}
