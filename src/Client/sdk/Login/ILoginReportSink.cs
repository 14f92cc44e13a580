namespace QV.NativeCore;

/// <summary>Where the login layer's analytics reports go: the analytics log client, or whatever a host wires in instead.</summary>
internal interface ILoginReportSink
{
    void Info(string type, string name, string extra);

    void Warning(string type, string name, string extra);

    void Error(string type, string name, string extra);
}
