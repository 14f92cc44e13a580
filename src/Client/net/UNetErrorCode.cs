namespace QV.UNet;

/// <summary>Codes of error records and causes of status changes; socket errors use the 10050+ numbering.</summary>
public static class UNetErrorCode
{
    public const int ExceptionError = 20000;
    public const int ReceiveBufferError = 20001;
    public const int BeginSendError = 20002;
    public const int PeerDisconnect = 20003;
    public const int DataParseError = 20004;
    public const int DNSParseDomainNameError = 20005;
    public const int ServerRefuseReconnect = 20007;
    public const int ServerKickNtfClient = 20008;
    public const int OtherDeviceLogin = 20009;
    public const int ConnectFailed = 20010;
    public const int ZeroBytesSend = 20101;
    public const int ZeroBytesReceive = 20102;
}
