using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;

namespace Stage;

/// <summary>
/// The PC game hall client: it starts the game with the player's hall credentials on the command line
/// (<see cref="LaunchArguments"/>) and listens on a local channel ("ws://localhost:{port}/websocket/{openid}")
/// for the game's commands. Its pay window buys the goods the pay server's pre-order named: it confirms the
/// payment to that address (loopback only) with a notice signed under the store key, then answers
/// "pay_close". Every answer arrives on the main thread in a later frame.
/// </summary>
public sealed class PcHallStandIn
{
    public const string PortSetting = "stores.hall.port";
    public const string OpenIdSetting = "stores.hall.openid";
    public const string PfKeySetting = "stores.hall.pfkey";

    internal static readonly SettingKey<int> PortKey = SettingKey.Integer(PortSetting, 50070, min: 1, max: 65535);
    internal static readonly SettingKey<string> OpenIdKey = SettingKey.Text(OpenIdSetting, "DESKTOPHALLUSER");
    internal static readonly SettingKey<string> PfKeyKey = SettingKey.Text(PfKeySetting, "desktop-pfkey");

    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    private readonly StoreStandIns stores;

    internal PcHallStandIn(StoreStandIns stores)
    {
        this.stores = stores;
        Port = PortKey.Read(stores.Host.Settings);
        OpenId = OpenIdKey.Read(stores.Host.Settings);
        PfKey = PfKeyKey.Read(stores.Host.Settings);
    }

    public int Port { get; }

    public string OpenId { get; }

    public string PfKey { get; }

    private string? openKey;

    /// <summary>
    /// The hall's login key of its player, issued once: signed with the stores' private key, so the login
    /// centre and the pay server can tell it is the hall's.
    /// </summary>
    public string OpenKey => openKey ??= stores.Sign(new JsonObject { ["store"] = "hall", ["openid"] = OpenId });

    /// <summary>What the next pay windows do: paid, or closed without paying (cancelled, failed), or no answer.</summary>
    public Queue<StoreOutcome> NextPayments { get; } = new();

    /// <summary>Every command text received, in order.</summary>
    public List<string> Commands { get; } = new();

    /// <summary>The arguments the hall starts the game with.</summary>
    public IReadOnlyList<string> LaunchArguments() => ["game.exe", "port=" + Port, "id=" + OpenId, "key=" + OpenKey, "pfkey=" + PfKey];

    /// <summary>Opens the channel; a channel to another port or player is closed in a later frame.</summary>
    public PcHallConnection Connect(string url)
    {
        var connection = new PcHallConnection(this);
        bool ours = url == $"ws://localhost:{Port}/websocket/{Uri.EscapeDataString(OpenId)}";
        Later(() =>
        {
            if (ours) connection.RaiseOpened();
            else connection.RaiseClosed("no hall listens at " + url);
        });
        return connection;
    }

    internal void Receive(PcHallConnection connection, string text)
    {
        Commands.Add(text);
        JsonObject command = StoreStandIns.Args(text.Replace('\'', '"'));
        string param = Uri.UnescapeDataString(StoreStandIns.Text(command, "param"));
        switch (StoreStandIns.Text(command, "cmd"))
        {
            case "pay":
                Pay(connection, StoreStandIns.Args(param));
                break;
            case "open_web":
                Later(() => connection.RaiseMessage(Reply("web_close", "closed")));
                break;
            case "game_exit":
                Later(() => connection.RaiseClosed("game exit"));
                break;
        }
    }

    private void Pay(PcHallConnection connection, JsonObject window)
    {
        StoreOutcome outcome = StoreStandIns.Next(NextPayments);
        string goods = StoreStandIns.Text(window, "goodstokenurl");
        if (outcome == StoreOutcome.NoAnswer) return;
        if (outcome != StoreOutcome.Paid || StoreStandIns.Text(window, "openid") != OpenId
            || !Uri.TryCreate(goods, UriKind.Absolute, out Uri? address) || !address.IsLoopback)
        {
            Later(() => connection.RaiseMessage(Reply("pay_close", string.Empty)));
            return;
        }

        string notice = stores.Sign(new JsonObject { ["store"] = "hall", ["goodstokenurl"] = goods, ["openid"] = OpenId, ["appid"] = window["appid"]?.DeepClone() });
        _ = Task.Run(async () =>
        {
            bool paid;
            try
            {
                using var response = await Http.PostAsync(address, new StringContent(notice, Encoding.UTF8, "text/plain")).ConfigureAwait(false);
                paid = response.IsSuccessStatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                paid = false;
            }

            Later(() => connection.RaiseMessage(Reply("pay_close", paid ? new JsonObject { ["result"] = 0 }.ToJsonString() : string.Empty)));
        });
    }

    private static string Reply(string cmd, string param) => new JsonObject { ["cmd"] = cmd, ["param"] = param }.ToJsonString();

    private void Later(Action action)
    {
        FrameHost host = stores.Host;
        try
        {
            if (!host.HasQuit) host.Post(() => host.Post(action));
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            // The game has gone: nobody is left to answer.
        }
    }
}

/// <summary>The game's end of the hall channel; its events come on the main thread.</summary>
public sealed class PcHallConnection
{
    private readonly PcHallStandIn hall;

    internal PcHallConnection(PcHallStandIn hall) => this.hall = hall;

    public event Action? Opened;

    public event Action<string>? Message;

    public event Action<string>? Closed;

    public bool IsOpen { get; private set; }

    public void Send(string text)
    {
        if (IsOpen) hall.Receive(this, text);
    }

    public void Close() => IsOpen = false;

    internal void RaiseOpened()
    {
        IsOpen = true;
        Opened?.Invoke();
    }

    internal void RaiseMessage(string text)
    {
        if (IsOpen) Message?.Invoke(text);
    }

    internal void RaiseClosed(string reason)
    {
        IsOpen = false;
        Closed?.Invoke(reason);
    }
}
