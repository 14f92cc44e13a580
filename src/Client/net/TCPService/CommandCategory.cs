/*
 * Gives every command object a kind, so code holding only a BaseCommandMethod can tell the
 * operations apart through Command.
 */
namespace QV.UNet.TCPService;

public enum CommandCategory
{
    RecycleMessage = 0,
    ReadMessage = 1,
    SendRaw = 2,
    SendMessage = 3,
    CreateMessage = 4,
    GetConnectStatus = 5,
    Close = 6,
    Reconnect = 7,
    ConnectIPAddress = 8,
    ConnectDomainName = 9,
    Shutdown = 10,
    GetServerTimestamp = 11,
    GetConnectIP = 12,
    ConnectDomainNameAsync = 13,
    ForceProbeNetwork = 14,
}
