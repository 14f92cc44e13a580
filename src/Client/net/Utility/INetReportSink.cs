namespace QV.UNet.Utility;

/// <summary>Where network reports go: the analytics log client, or whatever a host wires in instead.</summary>
internal interface INetReportSink
{
    void Error(string type, string name, string extra);

    void Info(string type, string name, string extra);
}
