using System.Net;
using System.Net.Sockets;
using QV.HttpsDns;
using Stage;

namespace QV.Launch;

/// <summary>
/// The host resolver chain: a name looked up through the DNS-over-HTTPS service, the same name again
/// from its encrypted cache, and a connection made through the whole chain.
/// </summary>
public sealed class DnsStation : Station
{
    private const string DemoHost = "cdn.qv.local";

    private readonly object gate = new();
    private readonly List<(string Text, Color Color)> found = new();
    private int shown;
    private (bool Ok, string Text)? outcome;

    public override string Title => "Host resolver";

    public override void Start(SceneObject screen)
    {
        if (!Engine.Settings.Has("services.dns.url"))
        {
            // Without the embedded DNS peer there is nothing on this machine to ask.
            AddLine("No DNS service started (services.embedded)", Dim);
            ReportOutcome(false, "no DNS service started (services.embedded)");
            return;
        }
        var chain = DnsManager.Instance;
        AddLine("Services: " + string.Join(", ", chain.Resolvers.Select(r => r.ResolverName)), Dim);
        int port = Uri.TryCreate(Engine.Settings.GetString("services.cdn.url"), UriKind.Absolute, out var cdn) ? cdn.Port : 0;
        // Lookups wait for replies that the frame delivers, so they run off the main thread.
        _ = Task.Run(() => LookUp(chain, port));
    }

    public override void Update()
    {
        lock (gate)
        {
            for (; shown < found.Count; shown++)
            {
                AddLine(found[shown].Text, found[shown].Color);
                StageLog.Info("[DnsStation] " + found[shown].Text);
            }

            if (outcome is var (ok, text))
            {
                ReportOutcome(ok, text);
            }
        }
    }

    private void LookUp(DnsManager chain, int port)
    {
        try
        {
            var service = chain.Resolvers.OfType<GoogleHttpDns>().FirstOrDefault();
            if (service != null)
            {
                var first = service.ResolveAddresses(DemoHost, out long ttl);
                Show($"{DemoHost}: {Describe(first)} ({Source(ttl, service.ResolverName)})", first is { Count: > 0 } ? Good : Bad);
                var again = service.ResolveAddresses(DemoHost, out ttl);
                Show($"again: {Describe(again)} ({Source(ttl, service.ResolverName)})", again is { Count: > 0 } ? Good : Bad);
            }
            if (port > 0)
            {
                string via = "";
                bool connected = chain.ResolveAddress("localhost", port, (addresses, p) => via = TryConnect(addresses, p));
                Show(connected ? $"localhost:{port} connected to {via}" : $"localhost:{port} did not connect", connected ? Good : Bad);
                Done(connected, $"{DemoHost} looked up, localhost:{port} {(connected ? "connected" : "did not connect")}");
            }
        }
        catch (Exception e)
        {
            Show("lookup failed: " + e.Message, Bad);
            Done(false, "lookup failed: " + e.Message);
        }
    }

    private static string TryConnect(List<IPAddress> addresses, int port)
    {
        foreach (var address in addresses)
        {
            using var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                if (socket.ConnectAsync(address, port).Wait(TimeSpan.FromSeconds(2))) return address.ToString();
            }
            catch (AggregateException)
            {
            }
        }
        return "";
    }

    // A fresh cache entry answers with ttl 0; a service's answer carries its own time-to-live.
    private static string Source(long ttl, string service) => ttl > 0 ? $"{service}, ttl {ttl} s" : "from the encrypted cache";

    private static string Describe(List<IPAddress>? addresses) =>
        addresses is { Count: > 0 } ? string.Join(", ", addresses) : "no addresses";

    private void Show(string text, Color color)
    {
        lock (gate) found.Add((text, color));
    }

    // The outcome is logged on the main thread, with the lines before it.
    private void Done(bool ok, string text)
    {
        lock (gate) outcome = (ok, text);
    }
}
