/*
 * Loads the service-address book, asks the login centre for its configuration, server list and
 * notices, and publishes one address map built from the book and the stored configuration.
 * InitUrlsIfNeeded has to succeed first, because the request addresses are formatted from the
 * book. GetFullLoginCenterConfig passes its answer to OnRequestDomainComplete, which stores it and
 * lets CombineUrls publish; GetServerList and GetNotice need that stored answer. LoginBook.Current
 * holds the entries, the domain and the one pending callback. Publications end in
 * FinishRequestLoginCenterConfig, which hands the result to the configuration object and then to
 * that callback.
 */
using System.Globalization;
using QVFramework;
using Stage;

namespace QV.NativeCore;

public sealed partial class ULogin
{
    /// <summary>
    /// Used by the full-configuration, server-list and notice posts; the "cfg" request takes its
    /// timeout from the caller instead.
    /// </summary>
    private const int ConfigTimeoutSeconds = 10;
    /// <summary>
    /// Covers two refusals: a callback is still pending, or HttpPostWithRetry reports null because
    /// its body is empty or the slot is taken.
    /// </summary>
    private const string BusyOrEmptyRequest = "Request json is null or doing login center request";

    // The address fields of a full-configuration answer that override the book's, in this order.
    private static readonly (string Key, Func<RspFullCfg, string?> Read)[] AddressOverrides =
    [
        ("ugate_addr", static c => c.ugate_addr),
        ("upay_addr", static c => c.upay_addr),
        ("uchat_addr", static c => c.uchat_addr),
        ("community_srv_new_addr", static c => c.community_srv_new_addr),
        ("community_web_new_addr", static c => c.community_web_new_addr),
        ("aics_ws_addr", static c => c.aics_ws_addr),
        ("aics_http_addr", static c => c.aics_http_addr),
        ("aics_webview_addr", static c => c.aics_webview_addr),
        ("survey_webview_addr", static c => c.survey_webview_addr),
    ];

    /// <summary>The loaded service-address book (without "domain"); empty until it loads.</summary>
    public static Dictionary<string, string> loginConfigDicTemp => LoginBook.Current.Entries;

    /// <summary>Loads the service-address book once; false (and a log line) when it cannot be read.</summary>
    public static async Task<bool> InitUrlsIfNeeded()
    {
        LoginBook book = LoginBook.Current;
        // A book with entries counts as loaded. One holding nothing but "domain" stays empty, so
        // the next call reads the file again.
        if (book.Entries.Count > 0)
        {
            return true;
        }

        string path = Path.GetFullPath(UrlsFileSetting.Read(Engine.Settings), Engine.App.ReadOnlyDataPath);
        try
        {
            string text = await QVGameFileUtils.AsyncReadFileContent(path);
            Dictionary<string, string> entries = QVUtility.Json.ToObject<Dictionary<string, string>>(text)
                ?? throw new GameFrameworkException("The service-address book is not a JSON object.");
            // The domain is taken out because CombineUrls treats each remaining entry as an
            // address to format and publish. A book without the key leaves the domain null, which
            // formats as empty text.
            entries.Remove("domain", out string? domain);
            book.Domain = domain;
            // Assigned last, since non-empty entries are what other callers take as the sign that
            // the book is ready.
            book.Entries = entries;
            return true;
        }
        catch (Exception exception) when (exception is GameFrameworkException or InvalidCastException)
        {
            string doc = Engine.Settings.GetString(Oskel.ReferenceDocSetting, string.Empty);
            StageLog.Error("域名配置文件读取出错：请参考文档进行配置：" + doc + "，或者找中台");
            return false;
        }
    }

    /// <summary>The SDK environment from the book's "env": 0 or 1 Sandbox, 2 or 3 Production, else unchanged.</summary>
    public static void InitEnv()
    {
        LoginBook book = LoginBook.Current;
        // Without a loaded book or an "env" value the configured environment stays, so this has to
        // run after InitUrlsIfNeeded to have an effect.
        if (book.Entries.Count == 0 || !book.Entries.TryGetValue("env", out string? env) || string.IsNullOrEmpty(env))
        {
            return;
        }

        // Text that is not a whole number in the range of short throws here, even when there is no
        // OskelInfo to change. For example "2" becomes Production, while "7" matches no case and
        // changes nothing.
        short value = short.Parse(env, NumberStyles.Integer, CultureInfo.InvariantCulture);
        OskelConfig? info = Oskel.OskelInfo;
        if (info == null)
        {
            return;
        }

        switch ((DeployEnvironment)value)
        {
            case DeployEnvironment.Dev:
            case DeployEnvironment.Vsn:
                info.environment = OskelEnvironment.Sandbox;
                break;
            case DeployEnvironment.Release:
            case DeployEnvironment.ReleaseOversea:
                info.environment = OskelEnvironment.Production;
                break;
        }
    }

    /// <summary>The login centre's base address: the book's "vsn_addr" with the current domain.</summary>
    public static string GetLoginCenterUrl()
    {
        // The indexer throws KeyNotFoundException while the book is not loaded or lacks
        // "vsn_addr". The address is formatted anew on each call, so a domain taken from a
        // configuration answer applies to the next request: "{0}/lc" with domain "abc" gives
        // "abc/lc".
        LoginBook book = LoginBook.Current;
        return FormatAddress(book.Entries["vsn_addr"], book.Domain);
    }

    /// <summary>Posts "/full_cfg"; the answer is published and stored. Once sent, failures come back as errno -1.</summary>
    public static async Task<RspFullCfg> GetFullLoginCenterConfig(int serverId, string? vsn)
    {
        // Kept in a local because handling the answer can change the book's domain; the error
        // reports must still name the address that was posted to. It is read outside the try, so a
        // missing book throws to the caller.
        string baseAddress = GetLoginCenterUrl();
        string body = QVUtility.Json.ToJson(new ReqFullCfg
        {
            vsn = vsn,
            appVsn = Oskel.GetApplicationVersion(),
            sid = serverId,
            appName = Oskel.GetOskelId(),
            fullPack = 0,
        });

        try
        {
            LoginCenterPostResult result = await LoginCenterPost.Send(baseAddress + FullCfgPath, body, ConfigTimeoutSeconds);
            if (result.Failed)
            {
                string message = result.FailureMessage();
                QVFramework.QVLog.Error(message);
                // The report's extra text is the transport error, followed by the answer body on a
                // new line when there is one.
                LoginReports.Error("login_config_error", result.Kind, ConfigErrorExtra(baseAddress, result.Status, result.Error + (string.IsNullOrEmpty(result.Body) ? string.Empty : "\n" + result.Body)));
                return new RspFullCfg { errno = -1, errmsg = message };
            }

            // Publishing happens inside this call, so the pending callback has already run when
            // the awaiting caller gets the result.
            return OnRequestDomainComplete(result.Body);
        }
        catch (Exception exception)
        {
            // Also reached when the body is not readable JSON or when publishing throws, including
            // from the callback. The report then carries the fixed code 200, not a status read
            // from the request.
            QVFramework.QVLog.Error(exception.ToString());
            LoginReports.Error("login_config_error", "data error", ConfigErrorExtra(baseAddress, 200, exception.Message));
            return new RspFullCfg { errno = -1, errmsg = exception.ToString() };
        }
    }

    /// <summary>Posts "/role_server_list" for this run's account; before a login the answer is errno -100 at once.</summary>
    public static async Task<RspServers> GetServerList()
    {
        long account = Instance.runtimeQvAccount;
        if (account == 0)
        {
            return new RspServers { errno = -100, errmsg = "Need login first" };
        }

        // Throws to the caller when no configuration is stored, because this runs before
        // PostForRecord and its catch. The stored cluster type selects what is asked for.
        RspFullCfg cfg = StoredConfigOrThrow();
        string body = QVUtility.Json.ToJson(new ReqServers { appName = Oskel.GetOskelId(), account = account, cluster_type = cfg.cluster_type });
        string url = GetLoginCenterUrl() + ServerListPath;
        return await PostForRecord(url, body, "server_list_fail", "request server list error,",
            static message => new RspServers { errno = -1, errmsg = message });
    }

    /// <summary>Posts "/get_notice"; needs a stored full configuration.</summary>
    public static async Task<RspNotice> GetNotice(int language, string? md5)
    {
        // As for the server list, a missing configuration is an exception and not an errno answer.
        // No login is needed here.
        RspFullCfg cfg = StoredConfigOrThrow();
        string body = QVUtility.Json.ToJson(new ReqNotice { language = language, md5 = md5, appName = Oskel.GetOskelId(), cluster_type = cfg.cluster_type });
        string url = GetLoginCenterUrl() + NoticePath;
        return await PostForRecord(url, body, "notice_fail", "request notice error,",
            static message => new RspNotice { errno = -1, errmsg = message });
    }

    /// <summary>Publishes the service-address map to <paramref name="response"/>; the address and version are not used.</summary>
    [Obsolete("Use Oskel.RequestLoginCenter")]
    public static void RequestLoginCenterConfig(string? url, string? vsn, Action<bool, string>? response, int retryCount, float timeout) =>
        Oskel.RequestLoginCenter(response, retryCount, timeout);

    /// <summary>The "/domain" request is no longer sent: the caller waits for the map built from the book.</summary>
    internal static void RequestDomain(string? bundleId, string? vsn, Action<bool, string>? response, int retryCount = 0, float timeout = 0)
    {
        _ = GetLoginCenterUrl() + DomainPath;
        _ = QVUtility.Json.ToJson(new Dictionary<string, string?> { ["app_name"] = bundleId, ["vsn"] = vsn });
        // Must be set before CombineUrls, which invokes and clears it before this method returns.
        LoginBook.Current.Response = response;
        // A null domain keeps the book's own, and 1 is the same cluster type that an answer
        // without "cluster_type" gets.
        CombineUrls(null, 1);
    }

    /// <summary>
    /// The configuration request "cfg" with retries, posted from the login component's one request slot;
    /// its answer text is published as the service-address map.
    /// </summary>
    internal static void RequestLoginCenterConfigInternal(string url, string? bundleId, string? vsn, Action<bool, string>? response, int retryCount, float timeout)
    {
        LoginBook book = LoginBook.Current;
        // The pending callback marks a request in progress. The newcomer is refused directly, so
        // the earlier caller's callback stays in place.
        if (book.Response != null)
        {
            response?.Invoke(false, BusyOrEmptyRequest);
            return;
        }

        // A base with or without the trailing slash gives the same address: "a" and "a/" both
        // become "a/cfg".
        string address = (url.EndsWith('/') ? url : url + "/") + "cfg";
        string body = QVUtility.Json.ToJson(new Dictionary<string, string?> { ["app_name"] = bundleId, ["vsn"] = vsn });
        book.Response = response;
        // Not awaited: the outcome arrives through the two callbacks, and each of them ends in
        // FinishRequestLoginCenterConfig, which frees the pending callback. A null request in the
        // error callback means nothing was sent.
        _ = Instance.HttpPostWithRetry(address, body,
            request =>
            {
                string text = request.Text ?? string.Empty;
                if (request.Result != WebRequestResult.Success)
                {
                    FinishRequestLoginCenterConfig(false, request.Error ?? string.Empty);
                }
                else if (text.Length == 0)
                {
                    FinishRequestLoginCenterConfig(false, "Login Center config is empty.");
                }
                else
                {
                    // The text goes out as received, without CombineUrls, so this step leaves
                    // baseUrl and the book's domain as they are.
                    FinishRequestLoginCenterConfig(true, text);
                }
            },
            request => FinishRequestLoginCenterConfig(false, request?.Error ?? BusyOrEmptyRequest),
            retryCount, timeout);
    }

    /// <summary>
    /// Posts back to back, attempts 0 to <paramref name="retryCount"/> (a negative count counts as 0), each
    /// holding the request slot; the first clean answer completes, else the last failed request is the error.
    /// </summary>
    internal async Task HttpPostWithRetry(string url, string json, Action<WebRequest> postComplete, Action<WebRequest?> postError, int retryCount, float timeout)
    {
        // Refused without sending or waiting; null tells the caller that there is no request to
        // read an error from.
        if (string.IsNullOrEmpty(json) || httpRequest != null)
        {
            postError(null);
            return;
        }

        // Rounded up to whole seconds with a minimum of one: 2.3 becomes 3, and 0 becomes 1.
        int seconds = Math.Max(1, (int)Math.Ceiling(timeout));
        // The first try is not a retry: a count of 2 gives three attempts, and -1 gives one.
        int attempts = Math.Max(0, retryCount) + 1;
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            WebRequest request = LoginCenterPost.Create(url, json, seconds, chunked: true);
            httpRequest = request;
            try
            {
                await LoginCenterPost.SendAndWait(request);

                if (request.Result == WebRequestResult.Success)
                {
                    // The callback runs while the request is still alive and holds the slot. It
                    // must read what it needs before returning, and a post started from inside it
                    // is refused.
                    postComplete(request);
                    return;
                }

                // Earlier failures are dropped silently; only the last one reaches the caller.
                if (attempt == attempts - 1)
                {
                    postError(request);
                }
            }
            finally
            {
                request.Dispose();
                // OnDestroy may have emptied the slot during the wait, so it is cleared only if it
                // still holds this request.
                if (ReferenceEquals(httpRequest, request))
                {
                    httpRequest = null;
                }
            }
        }
    }

    /// <summary>Builds the service-address map and publishes it; the login base address follows its "vsn_addr".</summary>
    internal static void CombineUrls(string? domain, int clusterType)
    {
        LoginBook book = LoginBook.Current;
        // The new domain is kept in the book, so it also applies to later addresses. It has to be
        // set before the entries are formatted below.
        if (!string.IsNullOrEmpty(domain))
        {
            book.Domain = domain;
        }

        Dictionary<string, object> map = new(book.Entries.Count + 4);
        foreach ((string key, string value) in book.Entries)
        {
            map[key] = FormatAddress(value, book.Domain);
        }

        map[LoginCenterDefine.ClusterType] = clusterType;
        // Overrides come after the book's entries so that they win. They are used as received,
        // with no domain put in, and can add keys the book lacks.
        if (Oskel.RspFullCfg is { } cfg)
        {
            foreach ((string key, Func<RspFullCfg, string?> read) in AddressOverrides)
            {
                TryReplaceAddr(map, key, read(cfg));
            }
        }

        // Throws when the map has no such key, before anything is published.
        Instance.baseUrl = (string)map[LoginCenterDefine.VsnAddr];
        FinishRequestLoginCenterConfig(true, QVUtility.Json.ToJson(map));
    }

    internal static void FinishRequestLoginCenterConfig(bool success, string data)
    {
        Oskel.Config.OnRequestLoginCenterCompleted(success, data);
        LoginBook book = LoginBook.Current;
        Action<bool, string>? response = book.Response;
        // Cleared before the call, so the callback can start a new configuration request without
        // being refused as busy.
        book.Response = null;
        response?.Invoke(success, data);
    }

    /// <summary>
    /// Applies a full-configuration answer: stores it, takes its domain and cluster type, publishes the map.
    /// The result is this answer; one that is empty or cannot be read comes back as errno -1.
    /// </summary>
    internal static RspFullCfg OnRequestDomainComplete(string? body)
    {
        if (string.IsNullOrEmpty(body))
        {
            LoginReports.Error("login_configure_fail", string.Empty, "domain is empty");
            return new RspFullCfg { errno = -1, errmsg = "domain is empty" };
        }

        // Read as loose members first, because the domain and cluster type are needed even if the
        // typed read below fails. Unreadable JSON throws from here and nothing is published.
        Dictionary<string, object> members = QVUtility.Json.ToObject<Dictionary<string, object>>(body);
        string? newDomain = members.TryGetValue("cluster_addr", out object? address) ? address?.ToString() : null;
        // Going through text accepts both a number and a string: 2 and "2" give 2. A missing or
        // null value gives 1, and other text throws.
        int clusterType = members.TryGetValue("cluster_type", out object? type) && type != null
            ? int.Parse(Convert.ToString(type, CultureInfo.InvariantCulture)!, NumberStyles.Integer, CultureInfo.InvariantCulture)
            : 1;

        RspFullCfg answer;
        try
        {
            answer = QVUtility.Json.ToObject<RspFullCfg>(body);
            // Stored before CombineUrls runs, since that method takes the overrides from the
            // stored configuration.
            Oskel.RspFullCfg = answer;
        }
        catch (GameFrameworkException exception)
        {
            // The earlier answer stays stored; this call still reports that its own answer did not read.
            answer = new RspFullCfg { errno = -1, errmsg = exception.Message };
        }

        // Runs after a failed typed read too: the map then combines the new domain and cluster
        // type with the overrides of the earlier answer, if one is stored.
        CombineUrls(newDomain, clusterType);
        return answer;
    }

    private static void TryReplaceAddr(Dictionary<string, object> map, string key, string? value)
    {
        // An absent or empty field leaves the book's address standing.
        if (!string.IsNullOrEmpty(value))
        {
            map[key] = value;
        }
    }

    // "{0}" is the domain, "{{" a literal brace; any other placeholder is a format error.
    private static string FormatAddress(string format, string? domain) =>
        string.Format(CultureInfo.InvariantCulture, format, domain ?? string.Empty);

    private static RspFullCfg StoredConfigOrThrow() =>
        Oskel.RspFullCfg ?? throw new GameFrameworkException("No full configuration of the login centre is stored: call GetLoginCenterFullConfig first.");

    private static string ConfigErrorExtra(string baseAddress, long status, string extra) =>
        QVUtility.Json.ToJson(new Dictionary<string, string>
        {
            ["path"] = FullCfgPath,
            ["domain"] = baseAddress,
            ["code"] = status.ToString(CultureInfo.InvariantCulture),
            ["extra"] = extra,
        });

    /// <summary>
    /// Shared by the server list and the notice. Failures while sending or reading do not throw:
    /// they are logged, reported under reportType and turned into a record by the failed delegate.
    /// </summary>
    private static async Task<T> PostForRecord<T>(string url, string body, string reportType, string reportPrefix, Func<string, T> failed)
    {
        string message;
        try
        {
            LoginCenterPostResult result = await LoginCenterPost.Send(url, body, ConfigTimeoutSeconds);
            if (!result.Failed)
            {
                // A JSON null is thrown as an exception so that the catch below sends it down the
                // same failure path as a failed post.
                return QVUtility.Json.ToObject<T>(result.Body ?? string.Empty)
                    ?? throw new GameFrameworkException("The login centre's answer is empty.");
            }

            message = result.FailureMessage();
        }
        catch (Exception exception)
        {
            message = exception.ToString();
        }

        QVFramework.QVLog.Error(message);
        LoginReports.Error(reportType, string.Empty, reportPrefix + message);
        return failed(message);
    }
}
