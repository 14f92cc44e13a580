using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using LocalServices.Peers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LocalServices.Login;

/// <summary>
/// The login centre: the configuration requests ("/full_cfg", "/role_server_list", "/get_notice", "cfg"),
/// the account logins ("/login/*", "/bind/third") and the probe configuration ("/detect"). A PC hall login
/// ("/login/third" with "third_plat" "qqlobby") is taken only with a login key the hall signed for that
/// hall user (checked with the stores' public key). Every request is
/// kept with its body; a test scripts the answer of a path (status and raw body, or a function of the
/// request), and the base's fault plans add delays, drops and closes.
/// </summary>
public sealed class LoginCentrePeer : LoopbackPeer
{
    public const string DefaultName = "logincentre";

    private readonly ConcurrentDictionary<string, Func<LoginCentreRequest, LoginCentreAnswer>> m_answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<LoginCentreRequest> m_received = new();
    private int m_sequence;
    private long m_accounts;
    private readonly StoreSignature m_stores = new(null);

    public LoginCentrePeer(int port = 0, string name = DefaultName)
        : base(name, port)
    {
    }

    /// <summary>The public key (PEM) the hall's login keys are checked with; none: every hall login is refused.</summary>
    public string? StorePublicKeyPem
    {
        init => m_stores = new StoreSignature(value);
    }

    /// <summary>The answer of "/full_cfg" unless a path answer is set; "cluster_addr" is absent, so the domain stays.</summary>
    public JsonObject FullConfig { get; set; } = new()
    {
        ["errno"] = 0,
        ["errmsg"] = "",
        ["vsn"] = new JsonObject { ["vsn"] = "1.0.0", ["md5"] = "" },
        ["full_vsn"] = new JsonObject { ["vsn"] = "1.0.0", ["md5"] = "" },
        ["cdnUrl"] = new JsonArray(),
        ["storeUrl"] = "",
        ["disableApkDownload"] = false,
        ["cluster_type"] = 1,
        ["speedCheckFile"] = "",
    };

    /// <summary>The game servers "/role_server_list" answers with.</summary>
    public JsonArray Servers { get; set; } = new()
    {
        new JsonObject { ["sid"] = 1, ["name"] = "Loopback 1", ["ctime"] = 1700000000, ["status"] = 1, ["recommend"] = 1, ["bdid"] = 0 },
        new JsonObject { ["sid"] = 2, ["name"] = "Loopback 2", ["ctime"] = 1700000000, ["status"] = 1, ["recommend"] = 0, ["bdid"] = 0 },
    };

    /// <summary>The notice text "/get_notice" answers with.</summary>
    public string Notice { get; set; } = "Welcome to the loopback login centre.";

    /// <summary>Every request received, in order of arrival.</summary>
    public IReadOnlyList<LoginCentreRequest> Received => m_received.ToArray();

    public IReadOnlyList<LoginCentreRequest> ReceivedOn(string path) => m_received.Where(r => r.Path == path).ToArray();

    /// <summary>Answers every request on the path with this answer.</summary>
    public void SetAnswer(string path, LoginCentreAnswer answer) => m_answers[path] = _ => answer;

    /// <summary>Answers every request on the path with what the function gives for it.</summary>
    public void SetAnswer(string path, Func<LoginCentreRequest, LoginCentreAnswer> answer) => m_answers[path] = answer;

    public void ClearAnswer(string path) => m_answers.TryRemove(path, out _);

    protected override void MapRoutes(WebApplication app) => app.Run(ServeAsync);

    private async Task ServeAsync(HttpContext context)
    {
        string body;
        using (var reader = new StreamReader(context.Request.Body, Encoding.UTF8))
        {
            body = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        }

        var request = new LoginCentreRequest(
            Interlocked.Increment(ref m_sequence),
            context.Request.Method,
            context.Request.Path.Value ?? "/",
            context.Request.ContentType ?? "",
            context.Request.Headers.TransferEncoding.ToString(),
            body);
        m_received.Enqueue(request);

        LoginCentreAnswer answer = m_answers.TryGetValue(request.Path, out var scripted) ? scripted(request) : DefaultAnswer(request);
        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(answer.Body, context.RequestAborted).ConfigureAwait(false);
    }

    private LoginCentreAnswer DefaultAnswer(LoginCentreRequest request)
    {
        switch (request.Path)
        {
            case "/full_cfg":
                return LoginCentreAnswer.Json(FullConfig.ToJsonString());
            case "/role_server_list":
                return LoginCentreAnswer.Json(new JsonObject
                {
                    ["errno"] = 0,
                    ["errmsg"] = "",
                    ["servers"] = Servers.DeepClone(),
                    ["roles"] = new JsonArray(),
                    ["in_white_list"] = false,
                    ["maintain_open"] = false,
                    ["maintain_finish_time"] = 0,
                }.ToJsonString());
            case "/get_notice":
                return LoginCentreAnswer.Json(new JsonObject
                {
                    ["errno"] = 0,
                    ["errmsg"] = "",
                    ["status"] = 1,
                    ["notice"] = Notice,
                    ["md5"] = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(Notice))),
                    ["appName"] = "",
                }.ToJsonString());
            case "/detect":
                // Probing off: nothing is measured against this machine's peers.
                return LoginCentreAnswer.Json(new JsonObject { ["data"] = new JsonObject { ["Enable"] = false }.ToJsonString() }.ToJsonString());
            case "/login/visitor":
            case "/login/fast":
            case "/login/third":
            case "/login/sms":
            case "/bind/third":
                return LoginAnswer(request);
            default:
                return new LoginCentreAnswer(404, "");
        }
    }

    // Every login gets an account of its own and a token naming it; a bind names the platform bound.
    private LoginCentreAnswer LoginAnswer(LoginCentreRequest request)
    {
        if (request.Path == "/login/third" && HallLoginRefusal(request.Body) is { } refusal)
        {
            return LoginCentreAnswer.Json(new JsonObject { ["code"] = 1, ["errmsg"] = refusal }.ToJsonString());
        }

        long account = Interlocked.Increment(ref m_accounts);
        var answer = new JsonObject
        {
            ["code"] = 0,
            ["errmsg"] = "",
            ["qv_token"] = "loopback-token-" + account,
            ["qv_account"] = account,
            ["sm_id"] = "2loopback" + account,
        };
        if (request.Path == "/bind/third")
        {
            string platform = "google";
            try
            {
                if (JsonNode.Parse(request.Body) is JsonObject sent && sent["third_plat"] is JsonValue value && value.TryGetValue(out string? named)) platform = named;
            }
            catch (System.Text.Json.JsonException)
            {
                // Not JSON: the default platform.
            }
            answer["third_plat"] = platform;
        }
        return LoginCentreAnswer.Json(answer.ToJsonString());
    }

    // A hall login names its hall user and the login key the hall issued to that user.
    private string? HallLoginRefusal(string body)
    {
        JsonObject? sent;
        try
        {
            sent = JsonNode.Parse(body) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }

        if (Text(sent, "third_plat") != "qqlobby")
        {
            return null;
        }

        string user = Text(sent, "third_uid");
        JsonObject? key = m_stores.Open(Text(sent, "third_token"));
        return key != null && Text(key, "store") == "hall" && user.Length > 0 && Text(key, "openid") == user ? null : "hall login key not valid";
    }

    private static string Text(JsonObject? obj, string name) =>
        obj?[name] is JsonValue value && value.TryGetValue(out string? text) ? text ?? string.Empty : string.Empty;
}
