using QVFramework;
using Stage;

namespace QV.QQGames.Manager.Channel;

public enum WorkState
{
    None = 0,
    Connecting = 1,
    Connected = 2,
    Disconnect = 3,
}

/// <summary>
/// The local channel to the PC hall client at "ws://localhost:{port}/websocket/{openid}": command texts go
/// to the hall, and the hall's reply to a registered answer name ({"cmd": name, "param": text}) reaches that
/// name's callback with its text, on the main thread through the channel's queue.
/// </summary>
public class QQGamesChannel
{
    private readonly Dictionary<string, Action<string>> cmdCallback = new(StringComparer.Ordinal);
    private readonly MainThreadModule threadModule = new();
    private string url = string.Empty;
    private int workState;
    private int port;
    private string openid = string.Empty;
    private int maxReCount = 3;
    private int reconnects;
    private PcHallConnection? connection;

    public string Url => url;

    public WorkState State => (WorkState)Volatile.Read(ref workState);

    public void Initialization(int port, string openid)
    {
        this.port = port;
        this.openid = openid ?? string.Empty;
        url = string.Format(System.Globalization.CultureInfo.InvariantCulture, "ws://localhost:{0}/websocket/{1}", port, Uri.EscapeDataString(this.openid));
        Connect();
    }

    /// <summary>Runs what the transport queued for the main thread.</summary>
    public void Update() => threadModule.Update(0, 0);

    public void Connect()
    {
        SetState(WorkState.Connecting);
        var opened = StoreStandIns.For(Engine.Host).Hall.Connect(url);
        connection = opened;
        opened.Opened += () => threadModule.RunOnMainThread(() =>
        {
            reconnects = 0;
            SetState(WorkState.Connected);
        });
        opened.Message += text => threadModule.RunOnMainThread(() => Deliver(text));
        opened.Closed += reason => threadModule.RunOnMainThread(() => OnClosed(opened, reason));
    }

    public void ReConnect()
    {
        if (reconnects < maxReCount)
        {
            reconnects++;
            Connect();
        }
    }

    public void Close()
    {
    }

    public void Release()
    {
    }

    /// <summary>
    /// Sends a command; the reply under <paramref name="callbackCmd"/> goes to the callback. Without a
    /// connection the callback hears the empty text at once.
    /// </summary>
    public void SendMessage(string cmd, string callbackCmd, Action<string>? callback)
    {
        if (State != WorkState.Connected || connection == null)
        {
            callback?.Invoke(string.Empty);
            return;
        }

        if (!string.IsNullOrEmpty(callbackCmd) && callback != null)
        {
            // A reply still awaited under the name is given up: the hall answers one window at a time.
            if (cmdCallback.Remove(callbackCmd, out Action<string>? waiting))
            {
                QVLog.Warning("QQGamesChannel: a reply under " + callbackCmd + " was still awaited");
                waiting(string.Empty);
            }

            cmdCallback[callbackCmd] = callback;
        }

        connection.Send(cmd);
    }

    private void Deliver(string text)
    {
        Dictionary<string, object?>? reply;
        try
        {
            reply = QVUtility.Json.ToObject<Dictionary<string, object?>>(text);
        }
        catch (GameFrameworkException)
        {
            QVLog.Warning("QQGamesChannel: unreadable reply " + text);
            return;
        }

        string name = reply != null && reply.TryGetValue("cmd", out object? c) ? c?.ToString() ?? string.Empty : string.Empty;
        string param = reply != null && reply.TryGetValue("param", out object? p) ? p?.ToString() ?? string.Empty : string.Empty;
        if (cmdCallback.Remove(name, out Action<string>? callback))
        {
            callback(param);
        }
    }

    private void OnClosed(PcHallConnection closed, string reason)
    {
        if (!ReferenceEquals(closed, connection))
        {
            return;
        }

        SetState(WorkState.Disconnect);
        QVLog.Warning("QQGamesChannel closed: " + reason);
        foreach (string name in cmdCallback.Keys.ToArray())
        {
            if (cmdCallback.Remove(name, out Action<string>? waiting))
            {
                waiting(string.Empty);
            }
        }

        ReConnect();
    }

    private void SetState(WorkState state) => Interlocked.Exchange(ref workState, (int)state);
}
