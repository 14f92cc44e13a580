using System.Net;
using LocalServices.GameServer;
using Stage;

namespace Client.Tests.Examples;

/// <summary>A headless host whose example settings point at a loopback game server.</summary>
internal sealed class ExampleRig : IDisposable
{
    public const string ExchangeKey = "Tk4mZp8QwR2vXy6NbC3dLf9H";
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    private readonly TemporaryHost rig;

    public ExampleRig(GameFaults? faults = null)
    {
        Server = new GameServer(new GameServerOptions { ExchangeKey = ExchangeKey, Addresses = [IPAddress.Loopback] });
        if (faults != null) Server.DefaultFaults = faults;
        Task.Run(() => Server.StartAsync()).GetAwaiter().GetResult();
        rig = new TemporaryHost(o =>
        {
            o.SettingsValues["net.exchangeKey"] = ExchangeKey;
            o.SettingsValues["examples.serverHost"] = "127.0.0.1";
            o.SettingsValues["examples.serverPort"] = Server.PortOf(IPAddress.Loopback).ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
        Log = new CaptureSink();
    }

    public GameServer Server { get; }

    public FrameHost Host => rig.Host;

    public CaptureSink Log { get; }

    public ManualClock Clock => (ManualClock)Host.Clock;

    public bool RunUntil(Func<bool> condition) => Host.RunUntil(condition, Bound, 0.02f);

    /// <summary>Frames of the given length until the condition holds; 0 waits without moving the game's time.</summary>
    public bool RunUntil(Func<bool> condition, float frameSeconds) => Host.RunUntil(condition, Bound, frameSeconds);

    public GameConnection Exchanged(long afterId = 0) =>
        Task.Run(() => Server.WaitForConnectionAsync(c => c.KeyExchanged && c.Id > afterId, Bound)).GetAwaiter().GetResult();

    /// <summary>Waits off the host's thread, whose frame context would never run the continuation.</summary>
    public void Await(Task task) => Task.Run(() => task).GetAwaiter().GetResult();

    public void Dispose()
    {
        Log.Dispose();
        rig.Dispose();
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
