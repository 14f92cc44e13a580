namespace QV.NativeCore;

/// <summary>The login centre's full configuration for this client version ("/full_cfg").</summary>
public class RspFullCfg
{
    /// <summary>0 success; the client sets -1 on its own failures.</summary>
    public int errno;
    public string? errmsg;
    public Version? vsn;
    public Version? full_vsn;
    public string[]? cdnUrl;
    public string? storeUrl;
    public bool disableApkDownload;
    public int cluster_type;
    public string? cluster_addr;
    public string? speedCheckFile;
    public string? upay_addr;
    public string? uchat_addr;
    public string? community_srv_new_addr;
    public string? community_web_new_addr;
    public string? aics_ws_addr;
    public string? aics_http_addr;
    public string? aics_webview_addr;
    public string? survey_webview_addr;
    public string? ugate_addr;

    /// <summary>A resource version and its version list's MD5.</summary>
    public class Version
    {
        public string? vsn;
        public string? md5;
    }
}
