using System.Net;
using System.Net.Sockets;
using QV.Log;
using QV.UNet.Impl;
using QV.UNet.Utility;
using Stage;

namespace QV.UNet.TCPService;

/// <summary>
/// One connection id of the TCP service: looks the host up, races one channel per address, keeps the
/// first to finish the key exchange as master and serves the caller through it. Network thread only,
/// except the asynchronous lookup's completion and what the caller reads without waiting (status,
/// address, server time, delivered records, the record pools, a send's answer).
/// </summary>
public sealed class TCPConnection : IUNetConnection
{
    private readonly UNetConnectConfiguration configuration;
    private readonly IHostResolver resolver;
    private readonly IReportSink reportSink;
    private readonly Action wake;
    private readonly List<TCPChannel> waitingConnectChannels = [];
    private readonly List<TCPChannel> verifyConnectedChannels = [];
    private readonly UNetSafeQueue<TCPChannel> failedConnectedChannels = new(8);
    private readonly UNetRecordPool records;
    private string? domainName;
    private int port;
    private TCPChannel? masterChannel;
    private IPAddress[]? targetAddressList;
    private int resolvingDns;
    private double startDnsResolveTime;
    private double resolveDnsTime;
    private UNetIncomingMessage? dnsErrorMessage;
    private int handedOverSends;
    // What the caller reads, set by the network thread when a step is done, so the caller never sees a
    // channel of a race that is not settled: the master, and the channel whose records may be read.
    private TCPChannel? publishedMaster;
    private TCPChannel? readable;

    internal TCPConnection(UNetConnectConfiguration configuration, IHostResolver resolver, IReportSink reportSink, UNetSwitches switches, Action wake)
    {
        this.configuration = configuration;
        this.resolver = resolver;
        this.reportSink = reportSink;
        Switches = switches;
        this.wake = wake;
        records = new UNetRecordPool(configuration.MessagePoolCapacity);
    }

    public UNetConnectStatus ConnectStatus => Volatile.Read(ref publishedMaster)?.ConnectStatus ?? UNetConnectStatus.InvalidConnect;

    public IPEndPoint? IpEndPoint => Volatile.Read(ref publishedMaster)?.RemoteEndPoint;

    public long ServerTimestamp => Volatile.Read(ref publishedMaster)?.ServerTimestamp ?? 0;

    internal UNetConnectConfiguration Configuration => configuration;

    internal IReportSink ReportSink => reportSink;

    internal UNetSwitches Switches { get; }

    internal string DomainName => domainName ?? string.Empty;

    internal UNetRecordPool Records => records;

    internal int Port => port;

    internal double ResolveDnsTime => Volatile.Read(ref resolveDnsTime);

    internal TCPChannel? MasterChannel => masterChannel;

    internal int WaitingChannelCount => waitingConnectChannels.Count;

    internal void Wake() => wake();

    /// <summary>Network thread: whether a channel has bytes to read that no posted receive will report.</summary>
    internal bool ReceiveReady
    {
        get
        {
            if (waitingConnectChannels.Count == 0) return masterChannel?.ReceiveReady ?? false;
            foreach (var channel in waitingConnectChannels)
                if (channel.ReceiveReady) return true;
            return false;
        }
    }

    /// <summary>Network thread, before it sleeps: every channel gets a receive whose completion wakes it.</summary>
    internal void PostReceives()
    {
        masterChannel?.PostReceive();
        foreach (var channel in waitingConnectChannels) channel.PostReceive();
    }

    public void ForceProbeNetwork() => masterChannel?.ForceProbeNetwork();

    public void Reconnect() => masterChannel?.Reconnect();

    public void Connect(string hostName, int port)
    {
        SetDomainName(hostName);
        this.port = port;
        double start = UNetTime.Now;
        long timeoutMs = (long)(configuration.ConnectTimeout * 1000);
        IPAddress[] addresses;
        long resolveMs;
        try
        {
            var lookup = resolver.ResolveAsync(hostName);
            if (lookup.Wait(TimeSpan.FromSeconds(configuration.ConnectTimeout)))
            {
                addresses = lookup.Result;
                resolveMs = ElapsedMs(start);
            }
            else
            {
                NetReporter.ReportDnsError(reportSink, hostName, "DNS parse domainName timeout", timeoutMs);
                addresses = UNetConnectConfiguration.DefaultIPAddresses;
                resolveMs = timeoutMs;
            }
        }
        catch (Exception e)
        {
            var error = e is AggregateException { InnerException: { } inner } ? inner : e;
            SetDnsError("DNS parse domainName error : " + error.Message, ElapsedMs(start));
            return;
        }
        if (addresses.Length == 0)
        {
            SetDnsError("DNS parse domainName error : address list is empty.", resolveMs);
            return;
        }
        Volatile.Write(ref resolveDnsTime, resolveMs);
        foreach (var address in addresses) OpenChannel(address);
    }

    public void ConnectAsync(string hostName, int port)
    {
        SetDomainName(hostName);
        this.port = port;
        Volatile.Write(ref resolvingDns, 1);
        startDnsResolveTime = UNetTime.Now;
        var data = new ConnectData { startTime = Engine.TimeProvider.GetUtcNow().UtcDateTime, domainName = hostName };
        try
        {
            resolver.ResolveAsync(hostName).ContinueWith(t => OnResolved(t, data), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            if (Interlocked.CompareExchange(ref resolvingDns, 0, 1) == 1)
                SetDnsError("DNS async parse domainName error : " + e.Message, -1);
        }
    }

    public void Connect(IPAddress address, int port)
    {
        SetDomainName(null);
        this.port = port;
        OpenChannel(address);
        Publish();
    }

    public void Update()
    {
        while (failedConnectedChannels.TryDequeue(out var failed))
        {
            if (waitingConnectChannels.Count > 1 && waitingConnectChannels.Remove(failed))
            {
                failed.Close();
                if (ReferenceEquals(masterChannel, failed)) masterChannel = waitingConnectChannels[0];
            }
        }

        if (waitingConnectChannels.Count == 0) masterChannel?.Update();

        var handed = Interlocked.Exchange(ref targetAddressList, null);
        if (handed != null)
            foreach (var address in handed) OpenChannel(address);
        for (int i = 0; i < waitingConnectChannels.Count; i++) waitingConnectChannels[i].Update();

        if (verifyConnectedChannels.Count > 0)
        {
            var winner = verifyConnectedChannels[0];
            verifyConnectedChannels.Clear();
            masterChannel = winner;
            foreach (var channel in waitingConnectChannels)
                if (!ReferenceEquals(channel, winner)) channel.Close();
            waitingConnectChannels.Clear();
            failedConnectedChannels.Clear();
        }

        if (Volatile.Read(ref resolvingDns) == 1 && UNetTime.Now - startDnsResolveTime > configuration.ConnectTimeout
            && Interlocked.CompareExchange(ref resolvingDns, 0, 1) == 1)
        {
            long timeoutMs = (long)(configuration.ConnectTimeout * 1000);
            NetReporter.ReportDnsError(reportSink, DomainName, "DNS parse domainName timeout", timeoutMs);
            SetDnsError("DNS parse domainName error : address list is empty.", timeoutMs);
        }

        Publish();
    }

    public void Close()
    {
        masterChannel?.Close();
        foreach (var channel in waitingConnectChannels)
            if (!ReferenceEquals(channel, masterChannel)) channel.Close();
        masterChannel = null;
        waitingConnectChannels.Clear();
        verifyConnectedChannels.Clear();
        failedConnectedChannels.Clear();
        Volatile.Write(ref resolvingDns, 0);
        Publish();
    }

    public IUNetOutgoingMessage CreateMessage() => CreateOutgoing();

    public UNetSendResult Send(IUNetOutgoingMessage message) =>
        masterChannel?.Send(message) ?? UNetSendResult.FailedNotConnected;

    public UNetSendResult Send(byte group, byte cmd, byte[] payload) =>
        masterChannel?.Send(group, cmd, payload) ?? UNetSendResult.FailedNotConnected;

    /// <summary>
    /// Caller's thread: the answer to a send handed over now. No channel yet (a host lookup still runs)
    /// fails it; a full waiting queue refuses it, counting the sends handed over but not yet taken.
    /// </summary>
    internal UNetSendResult AdmitSend(byte group)
    {
        if (Volatile.Read(ref publishedMaster) is not { } master) return UNetSendResult.FailedNotConnected;
        if (master.WouldRefuse(group, Volatile.Read(ref handedOverSends))) return UNetSendResult.Dropped;
        Interlocked.Increment(ref handedOverSends);
        return UNetSendResult.Queued;
    }

    /// <summary>Network thread: carries out the answer <see cref="AdmitSend"/> gave.</summary>
    internal void TakeSend(UNetOutgoingMessage message, UNetSendResult answer)
    {
        var master = masterChannel;
        if (answer == UNetSendResult.Queued) Interlocked.Decrement(ref handedOverSends);
        if (master == null) records.Recycle(message);
        else if (answer == UNetSendResult.Queued) master.SendAdmitted(message);
        else master.Refuse(message);
    }

    /// <summary>
    /// The pending lookup error first, then the master's records. While several channels still race,
    /// records wait in their channels, so the caller only ever reads the winner's.
    /// </summary>
    public IUNetIncomingMessage? ReadMessage()
    {
        var dns = Interlocked.Exchange(ref dnsErrorMessage, null);
        if (dns != null) return dns;
        return Volatile.Read(ref readable)?.ReadMessage();
    }

    public void RecycleMessage(IUNetIncomingMessage message)
    {
        if (message is UNetIncomingMessage incoming) Recycle(incoming);
    }

    internal void MarkFailed(TCPChannel channel) => failedConnectedChannels.Enqueue(channel);

    internal void MarkVerified(TCPChannel channel) => verifyConnectedChannels.Add(channel);

    internal UNetIncomingMessage CreateIncoming(UNetIncomingMessageType type, byte[]? body) => records.CreateIncoming(type, body);

    /// <summary>
    /// A status or warning record. It carries the address of the channel that made it: records reach
    /// the caller only from the master, and one made during a race may be read after it was settled.
    /// </summary>
    internal UNetIncomingMessage CreateLogging(TCPChannel? channel, UNetIncomingMessageType type, string text)
    {
        var message = CreateIncoming(type, null);
        message.ErrorMsg = text;
        message.ServerAddress = (channel ?? masterChannel)?.RemoteEndPoint.Address.ToString() ?? DomainName;
        message.Port = port;
        return message;
    }

    internal UNetOutgoingMessage CreateOutgoing() => records.CreateOutgoing();

    internal void Recycle(UNetIncomingMessage message) => records.Recycle(message);

    internal void Recycle(UNetOutgoingMessage message) => records.Recycle(message);

    /// <summary>Network thread, after a step: while several channels race, records wait in their channels.</summary>
    private void Publish()
    {
        Volatile.Write(ref publishedMaster, masterChannel);
        Volatile.Write(ref readable, waitingConnectChannels.Count > 1 ? null : masterChannel);
    }

    private void SetDomainName(string? hostName)
    {
        domainName = hostName;
        records.Domain = hostName ?? string.Empty;
    }

    private static long ElapsedMs(double start) => (long)((UNetTime.Now - start) * 1000);

    private void OpenChannel(IPAddress address)
    {
        foreach (var waiting in waitingConnectChannels)
            if (waiting.RemoteEndPoint.Address.Equals(address)) return;
        var channel = new TCPChannel(this, new IPEndPoint(address, port));
        waitingConnectChannels.Add(channel);
        masterChannel ??= channel;
        channel.ConnectInternalAsync();
    }

    private void OnResolved(Task<IPAddress[]> lookup, ConnectData data)
    {
        if (Interlocked.CompareExchange(ref resolvingDns, 0, 1) != 1) return;
        long ms = (long)(Engine.TimeProvider.GetUtcNow().UtcDateTime - data.startTime).TotalMilliseconds;
        if (lookup.IsFaulted || lookup.IsCanceled)
        {
            var error = lookup.Exception?.InnerException ?? new TaskCanceledException();
            SetDnsError((error is SocketException ? "DNS async parse domainName error : " : "DNS  async parse domainName error : ") + error.Message, ms);
            return;
        }
        var addresses = lookup.Result;
        if (addresses.Length == 0)
        {
            SetDnsError("DNS parse domainName error : address list is empty.", ms);
            return;
        }
        Volatile.Write(ref resolveDnsTime, ms);
        Interlocked.Exchange(ref targetAddressList, addresses);
        wake();
    }

    private void SetDnsError(string text, long resolveTime)
    {
        var message = new UNetIncomingMessage(UNetIncomingMessageType.ErrorMessage)
        {
            ErrorCode = UNetErrorCode.DNSParseDomainNameError,
            ErrorMsg = text,
            Domain = DomainName,
            ResolveTime = resolveTime,
            ServerAddress = string.Empty,
            Port = port,
        };
        NetReporter.ReportNetworkError(reportSink, message, 0);
        Interlocked.Exchange(ref dnsErrorMessage, message);
        wake();
    }

    /// <summary>What an asynchronous lookup carries to its completion.</summary>
    public sealed class ConnectData
    {
        public DateTime startTime;
        public string domainName = string.Empty;
    }
}
