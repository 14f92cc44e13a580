using QV.NativeCore;
using Stage;

namespace QV;

/// <summary>
/// The facade's state for one engine run. The host stands for the process: a later host (the next run,
/// a test) starts afresh, as a restarted application would.
/// </summary>
internal sealed class OskelRun
{
    private static OskelRun? current;

    private OskelRun(FrameHost host) => Host = host;

    public FrameHost Host { get; }

    public bool Initialized;
    public bool SdkEnvInit;
    public bool Released;
    public OskelConfig? Info;
    public string? InfoJson;
    public RoleInfo? Role;
    public string? RoleJson;
    public ApplicationData? ApplicationData;
    public bool ApplicationDataRead;

    /// <summary>The last published service-address map as parsed back; none when that text was not a JSON object.</summary>
    public Dictionary<string, object?>? LoginCenterConfig = new();
    public RspFullCfg? RspFullCfg;
    public QV.UNet.Utility.UNetUtility.RspVsn? VsnData;

    public static OskelRun Current
    {
        get
        {
            FrameHost host = Engine.Host;
            OskelRun? run = Volatile.Read(ref current);
            if (run == null || !ReferenceEquals(run.Host, host))
            {
                run = new OskelRun(host);
                Volatile.Write(ref current, run);
            }

            return run;
        }
    }
}
