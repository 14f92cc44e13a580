using System.Diagnostics;
using System.Net;
using System.Text;
using Stage;

namespace QV.UNet.InternalService;

/// <summary>
/// Sends one message to a game-protocol server over a fresh TCP connection and hands the first reply
/// to a callback: connect, send once connected, take the reply of the same group and command, close.
/// One request at a time, with a time-out per attempt and a number of retries chosen by the caller.
/// Runs on the main thread, ticked once a frame.
/// </summary>
public sealed class RpcService : SceneComponent
{
    public const string ConnectId = "RpcService";

    private const string TimeoutMethod = nameof(OnRequestTimeout);

    private readonly RequestMessage currentMessage = new();
    private readonly ResponseMessage replyMessage = new();
    private RpcState rpcState = RpcState.None;
    private UNetConfiguration? configuration;
    private int remainRetryCount;
    private float requestTimeout = 6f;
    private string? ipAddress;
    private int port;
    private Invocation? timeoutCall;

    public enum RpcState
    {
        None = 0,
        Connecting = 1,
        PrepareSend = 2,
        WaitingRsp = 3,
    }

    /// <summary>The request in flight; one object, reused for every request.</summary>
    public sealed class RequestMessage
    {
        public byte group;
        public byte cmd;
        public byte[] data = [];
        public Action<ResponseMessage>? callback;
    }

    /// <summary>The answer handed to the callback.</summary>
    public sealed class ResponseMessage
    {
        public bool isSuccess;
        public string errorMsg = string.Empty;
        public string payload = string.Empty;
    }

    /// <summary>The one service of the running host, made on first use.</summary>
    public static RpcService Instance => Utility.HostComponentSlot.Get<RpcService>();

    /// <summary>Where the request stands.</summary>
    public RpcState State => rpcState;

    /// <summary>Writes to the engine log, in debug builds only.</summary>
    [Conditional("DEBUG")]
    public static void Debug(string message) => StageLog.Info(message);

    /// <summary>
    /// Sends <paramref name="args"/> as (group, cmd) to the server and calls back with its reply, or with the
    /// failure; at once when a request is already in flight.
    /// </summary>
    public void SendRequest(string address, int port, byte group, byte cmd, string args, Action<ResponseMessage>? response, int retryCount, float timeout)
    {
        if (rpcState != RpcState.None)
        {
            Deliver(response, new ResponseMessage { isSuccess = false, errorMsg = "Current rpc service is busy", payload = string.Empty });
            return;
        }

        currentMessage.group = group;
        currentMessage.cmd = cmd;
        currentMessage.data = Encoding.UTF8.GetBytes(args ?? string.Empty);
        currentMessage.callback = response;
        remainRetryCount = retryCount;
        requestTimeout = timeout;
        ipAddress = address;
        this.port = port;
        rpcState = RpcState.Connecting;

        configuration ??= new UNetConfiguration { ServiceType = UNetServiceType.TCPService, ThreadName = "TcpService" };
        var client = UNetClient.Instance;
        client.Init();
        client.SetupService(configuration);
        client.Start();
        try
        {
            Connect();
        }
        catch (Exception e)
        {
            Finish(false, e.Message, string.Empty);
            return;
        }
        ScheduleTimeout();
    }

    protected override void Awake()
    {
        Host.Services.Set(this);
        Owner.KeepAcrossScenes();
    }

    protected override void OnDestroy()
    {
        Utility.HostComponentSlot.Release(this);
    }

    protected override void Update()
    {
        if (rpcState == RpcState.None)
        {
            return;
        }
        var client = UNetClient.Instance;
        if (rpcState == RpcState.PrepareSend)
        {
            client.Send(ConnectId, currentMessage.group, currentMessage.cmd, currentMessage.data);
            rpcState = RpcState.WaitingRsp;
        }

        while (client.ReadMessage(ConnectId) is { } record)
        {
            Handle(record);
            client.RecycleMessage(ConnectId, record);
        }
    }

    private void Handle(IUNetIncomingMessage record)
    {
        switch (record.MessageType)
        {
            case UNetIncomingMessageType.StatusChange:
                if (record.ConnectStatus == UNetConnectStatus.Connected && rpcState == RpcState.Connecting)
                {
                    rpcState = RpcState.PrepareSend;
                }
                else if (record.ConnectStatus == UNetConnectStatus.Disconnected && rpcState == RpcState.WaitingRsp)
                {
                    Finish(false, "Connection disconnected when waiting for reply;Maybe server not support the request", string.Empty);
                }
                break;
            case UNetIncomingMessageType.Data:
                if (rpcState == RpcState.None)
                {
                    break;
                }
                if (record.CMD == currentMessage.cmd && record.Group == currentMessage.group)
                {
                    Finish(true, string.Empty, record.Data is { } data ? Encoding.UTF8.GetString(data) : string.Empty);
                }
                else
                {
                    Finish(false, "Message type dis-matched", string.Empty);
                }
                break;
            case UNetIncomingMessageType.ErrorMessage:
                StageLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Debug Info : {0} : {1}", record.ErrorCode, record.ErrorMsg));
                if (rpcState != RpcState.None)
                {
                    Finish(false, record.ErrorMsg, string.Empty);
                }
                break;
            case UNetIncomingMessageType.DebugMessage:
            case UNetIncomingMessageType.WarningMessage:
            case UNetIncomingMessageType.HeartBeatMessage:
                break;
            default:
                throw new NotImplementedException("RpcService does not handle records of kind " + record.MessageType);
        }
    }

    private void Connect()
    {
        var settings = new UNetConnectConfiguration(UNetServiceType.TCPService, ConnectId)
        {
            EnableSilenceReconnect = false,
            HeartBeatInterval = 20f,
            MaxHeartBeatMissCount = 3,
            ConnectTimeout = ConnectTimeoutFor(requestTimeout),
        };
        settings.EnableMessageType(UNetIncomingMessageType.DebugMessage);
        settings.EnableMessageType(UNetIncomingMessageType.WarningMessage);
        settings.EnableMessageType(UNetIncomingMessageType.ErrorMessage);
        var client = UNetClient.Instance;
        if (IPAddress.TryParse(ipAddress, out var address))
        {
            client.Connect(settings, address, port);
        }
        else
        {
            // The host lookup runs on the network thread, not in the frame.
            client.ConnectAsync(settings, ipAddress!, port);
        }
    }

    /// <summary>Each attempt's connect time-out: two seconds less than the request's, but 2 s when that leaves nothing.</summary>
    internal static float ConnectTimeoutFor(float requestTimeout) => requestTimeout - 2f > 0f ? requestTimeout - 2f : 2f;

    private void ScheduleTimeout()
    {
        timeoutCall?.Cancel();
        timeoutCall = Invoke(OnRequestTimeout, requestTimeout);
    }

    private void OnRequestTimeout()
    {
        timeoutCall = null;
        if (rpcState == RpcState.None)
        {
            return;
        }
        remainRetryCount--;
        if (remainRetryCount < 0)
        {
            Finish(false, "Waiting reply timeout", string.Empty);
            return;
        }

        ScheduleTimeout();
        rpcState = RpcState.Connecting;
        UNetClient.Instance.Close(ConnectId);
        try
        {
            Connect();
        }
        catch (Exception e)
        {
            Finish(false, e.Message, string.Empty);
        }
    }

    /// <summary>
    /// Ends the request: the answer is taken and the service reset before the callback runs, so a callback
    /// that raises is not called again and one that sends a new request is not refused as busy.
    /// </summary>
    private void Finish(bool success, string error, string payload)
    {
        replyMessage.isSuccess = success;
        replyMessage.errorMsg = error;
        replyMessage.payload = payload;
        var answer = new ResponseMessage { isSuccess = success, errorMsg = error, payload = payload };
        var callback = currentMessage.callback;

        timeoutCall?.Cancel();
        timeoutCall = null;
        currentMessage.callback = null;
        rpcState = RpcState.None;
        var client = UNetClient.Instance;
        client.Close(ConnectId);
        client.Shutdown();

        Deliver(callback, answer);
    }

    private static void Deliver(Action<ResponseMessage>? callback, ResponseMessage answer)
    {
        if (callback == null)
        {
            return;
        }
        try
        {
            callback(answer);
        }
        catch (Exception e)
        {
            StageLog.Exception(e);
        }
    }
}
