namespace QVBootstrap.Scripts;

/// <summary>
/// The start-up configuration asset "StartupLauncherConfig". The launcher reads only
/// <see cref="EnableHotUpdateRuntime"/>; the rest is carried for the hot-update code.
/// </summary>
public sealed class StartupLauncherConfig
{
    public string CanvsRoot = "";
    public bool EnableHotUpdateRuntime = true;
    public List<string> PreLoadDllList = new();
    public string StartDllName = "";
    public string StartTypeName = "";
    public string StartMethodName = "";
    public bool AutoDestroyStartupDlg = true;
    public bool UseAsyncAwait;
    public bool EnableRelease;
    public string GameCode = "";
    public string GameName = "";
    public string UserAgreement = "";
    public string PrivacyAgreement = "";
    public List<string> AgreementSupportLanguages = new();
    public string StartupMainUIPath = "";
    public string UserAgreementUIPath = "";
    public string MessageBoxUIPath = "";
    public string AttUIPath = "";
    public string StartupLanguageConfigPath = "";
    public string LocalizationConfigPath = "";
}

/// <summary>Names of supplementary metadata images; the start-up registers whatever "base.bytes" carries instead.</summary>
public sealed class AOTMetaAssemblyManifest
{
    public List<string> DefaultAOTMetadataDlls = new() { "mscorlib.dll", "System.dll", "System.Core.dll" };
    public List<string> AOTMetadataDlls = new();
}
