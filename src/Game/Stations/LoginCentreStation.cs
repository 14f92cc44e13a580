/*
 * Works through the login centre's services one step per reply, polled from Update. Once the SDK
 * knows the login centre's address, the address book and the full configuration are requested; a
 * configuration with errno 0 leads to the notice and the login, and a successful login to the
 * server list, whose answer gives the outcome. Each pending task sits in a field that is set to
 * null when its result is taken, so a reply is handled once. The four lines have fixed places:
 * addresses, configuration with gateway version, notice, and login with servers.
 */
using QV.NativeCore;
using Stage;

namespace QV.Launch;

/// <summary>
/// The login centre: the published service addresses, its full configuration and the gateway's version, the
/// notice, then a login (the PC hall's account when the hall started the game, else a guest) and the server
/// list of its account.
/// </summary>
public sealed class LoginCentreStation : Station, IULoginListener
{
    private bool published;
    private Task<RspFullCfg>? fullConfig;
    private Task<RspNotice>? notice;
    private Task<RspServers>? servers;
    private bool vsnAsked;
    private int vsnTries;
    /// <summary>
    /// Kept apart from the drawn line so that the gateway's answer can be appended to it.
    /// </summary>
    private string configLine = "full config: -";
    private string account = "guest";

    public override string Title => "Login centre";

    public override void Start(SceneObject screen)
    {
        // The order of these four calls sets the indices 0 to 3 that the SetLine calls rely on.
        AddLine("addresses: waiting for the SDK start…", Dim);
        AddLine("full config: -", Dim);
        AddLine("notice: -", Dim);
        AddLine("login: -", Dim);
    }

    public override void Update()
    {
        if (!published)
        {
            // The SDK start has read the service-address book once it knows the login centre.
            if (string.IsNullOrEmpty(Oskel.OskelInfo?.loginCenterUrl))
            {
                return;
            }

            // Set before the requests, so one that throws is reported once and not repeated every
            // frame.
            published = true;
            try
            {
                Oskel.RequestLoginCenter((success, json) =>
                {
                    int count = Oskel.LoginCenterConfigDic?.Count ?? 0;
                    SetLine(0, $"{count} addresses at {Oskel.OskelInfo!.loginCenterUrl}", success ? Good : Bad);
                });
                // Skipped when the request above throws, and then neither the notice nor the login
                // follows.
                fullConfig = Oskel.GetLoginCenterFullConfig(1);
                SetLine(1, "full config: asking…", Dim);
            }
            catch (Exception e)
            {
                SetLine(0, "addresses: " + e.Message, Bad);
                StageLog.Warning("[LoginCentreStation] " + e);
            }

            return;
        }

        if (fullConfig is { IsCompleted: true } cfgTask)
        {
            fullConfig = null;
            // Tested before Result is read, because Result would throw an AggregateException; the
            // inner exception carries the useful message.
            if (cfgTask.IsFaulted)
            {
                SetLine(1, "full config: " + cfgTask.Exception!.InnerException!.Message, Bad);
                ReportOutcome(false, "full config: " + cfgTask.Exception!.InnerException!.Message);
                return;
            }

            RspFullCfg cfg = cfgTask.Result;
            configLine = cfg.errno == 0
                ? $"full config: v{cfg.vsn?.vsn}, cluster {cfg.cluster_type}, {cfg.cdnUrl?.Length ?? 0} CDN"
                : $"full config: errno {cfg.errno} {FirstLine(cfg.errmsg)}";
            SetLine(1, configLine, cfg.errno == 0 ? Good : Bad);
            if (cfg.errno != 0)
            {
                ReportOutcome(false, $"full config: errno {cfg.errno}");
            }
            if (cfg.errno == 0)
            {
                notice = Oskel.GetNotice(1, string.Empty);
                // The channel decides the login: the hall's account when the game was started from
                // there, else a guest.
                bool hall = QV.NativeCore.Windows.WindowsChannelManager.Instance.channel == QV.NativeCore.Windows.WindowsChannelManager.Channel.qqGames;
                account = hall ? "hall" : "guest";
                SetLine(3, account + " login: asking…", Dim);
                // The listener is set, and the "asking" line written, before Login, so that an
                // answer arriving at once is heard and not overwritten.
                ULogin.SetULoginListener(this);
                ULogin.Login(hall ? LoginType.QQGmaes : LoginType.Guest);
            }
        }

        if (notice is { IsCompleted: true } noticeTask)
        {
            notice = null;
            RspNotice n = noticeTask.Result;
            SetLine(2, n.errno == 0 ? $"notice {n.status}: {FirstLine(n.notice)}" : $"notice: errno {n.errno} {FirstLine(n.errmsg)}", n.errno == 0 ? Good : Bad);
        }

        if (servers is { IsCompleted: true } serversTask)
        {
            servers = null;
            RspServers s = serversTask.Result;
            SetLine(3, s.errno == 0
                ? $"{account} account {Oskel.GetAccountID()}: {s.servers?.Length ?? 0} server(s), {s.roles?.Length ?? 0} role(s)"
                : $"servers: {FirstLine(s.errmsg)} ({s.errno})", s.errno == 0 ? Good : Bad);
            // Reuses the text just written to the fourth line, so panel and outcome agree.
            ReportOutcome(s.errno == 0, Lines[3].Text);
        }

        // Depends only on the address book being filled, not on the configuration's result.
        if (!vsnAsked && Oskel.LoginCenterConfigDic is { Count: > 0 })
        {
            vsnAsked = true;
            // The gateway's answer to the version query goes on the configuration's line.
            Oskel.RequestVsn(1, reply =>
            {
                // The version station may hold the one request service a moment: ask again later.
                if (!reply.isSuccess && reply.errorMsg?.Contains("busy", StringComparison.Ordinal) == true && ++vsnTries < 20)
                {
                    // Reopens the gate so that a later Update asks again. Only busy answers are
                    // counted: the first 19 lead to another try, the twentieth is shown as the
                    // gateway's answer.
                    vsnAsked = false;
                    return;
                }

                string gateway = reply.isSuccess ? $"gateway v{reply.vsn}" : "gateway: " + FirstLine(reply.errorMsg);
                StageLog.Info("[LoginCentreStation] " + gateway);
                configLine += "; " + gateway;
                SetLine(1, configLine, reply.isSuccess ? Good : Bad);
            }, 1, 5);
        }
    }

    /// <summary>
    /// Called back by ULogin. Failure ends the chain with a bad outcome; success starts the server
    /// request, which Update collects.
    /// </summary>
    public void LoginComplete(LoginType loginType, ULoginResult result, string loginInfoJson)
    {
        if (result != ULoginResult.Success)
        {
            StageLog.Info($"[LoginCentreStation] {loginType} login: {result} {FirstLine(loginInfoJson)}");
            SetLine(3, $"{loginType} login: {result} {FirstLine(loginInfoJson)}", Bad);
            ReportOutcome(false, $"{loginType} login: {result}");
            return;
        }

        StageLog.Info($"[LoginCentreStation] {loginType} login: account {Oskel.GetAccountID()}");
        SetLine(3, $"{loginType} login: account {Oskel.GetAccountID()}, asking for servers…", Dim);
        servers = Oskel.GetServerList();
    }

    /// <summary>
    /// Required by the listener interface; a logout changes nothing on the panel.
    /// </summary>
    public void LogoutComplete(LoginType loginType, ULoginResult result, string msg)
    {
    }

    public void BindComplete(ULoginResult result, string msg)
    {
    }

    /// <summary>
    /// Keeps service messages to one short line: null becomes empty, text after the first newline
    /// is dropped, and a line of 60 characters is cut to 48 plus an ellipsis.
    /// </summary>
    private static string FirstLine(string? text)
    {
        string line = (text ?? string.Empty).Split('\n')[0];
        return line.Length > 48 ? line[..48] + "…" : line;
    }
}
