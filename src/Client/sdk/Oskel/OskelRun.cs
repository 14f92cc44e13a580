using QV.Foundations.Event;
using QV.NativeCore;
using Stage;

namespace QV;

/// <summary>
/// The native SDK layer's state for one engine run (the facade's, the platform hook, the device-id
/// choice), registered in each host. The host stands for the process: a
/// later host (the next run, a test) starts afresh, as a restarted application would.
/// </summary>
internal sealed class OskelRun
{
    internal OskelRun(FrameHost host) => Host = host;

    public FrameHost Host { get; }

    /// <summary>The router event raised for game code when the native start answer arrives.</summary>
    public string InitCallback = "InitCallback";

    /// <summary>The replaceable platform hook; nothing in the core installs one.</summary>
    public INativeHelper? NativeHelper;

    /// <summary>Chooses the install-once id as the device id.</summary>
    public bool OnceIdForInstall;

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

    /// <summary>The state of the caller's host.</summary>
    public static OskelRun Current => Engine.Host.Get<OskelRun>();
}
