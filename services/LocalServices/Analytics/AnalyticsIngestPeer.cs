using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LocalServices.Peers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LocalServices.Analytics;

/// <summary>What the ingest peer does with one upload.</summary>
public enum IngestAnswerKind
{
    /// <summary>HTTP 200 with {"error_code": Code}.</summary>
    ErrorCode,
    /// <summary>HTTP 200 with a body that is not JSON.</summary>
    NotJson,
    /// <summary>HTTP 500 with an empty body.</summary>
    ServerError,
    /// <summary>Never answers (until the client gives up or the peer stops).</summary>
    Hang,
    /// <summary>Resets the connection without an answer.</summary>
    Reset,
}

public sealed record IngestAnswer(IngestAnswerKind Kind, int Code = 0)
{
    public static IngestAnswer Ok { get; } = new(IngestAnswerKind.ErrorCode);

    public static IngestAnswer WithCode(int code) => new(IngestAnswerKind.ErrorCode, code);

    public static IngestAnswer NotJson { get; } = new(IngestAnswerKind.NotJson);

    public static IngestAnswer ServerError { get; } = new(IngestAnswerKind.ServerError);

    public static IngestAnswer Hang { get; } = new(IngestAnswerKind.Hang);

    public static IngestAnswer Reset { get; } = new(IngestAnswerKind.Reset);
}

/// <summary>One upload as the ingest peer received it.</summary>
public sealed class IngestArrival
{
    /// <summary>1 for the first upload, in order of arrival.</summary>
    public required int Sequence { get; init; }

    /// <summary>Wall-clock time of arrival (UTC).</summary>
    public required DateTimeOffset ReceivedUtc { get; init; }

    /// <summary>Monotonic time of arrival since the peer was created.</summary>
    public required TimeSpan ReceivedAt { get; init; }

    public required string Path { get; init; }

    /// <summary>The query string including its "?", or "".</summary>
    public required string Query { get; init; }

    /// <summary>The "X-Ulog-Date" header, or "".</summary>
    public required string Date { get; init; }

    public required bool SignatureValid { get; init; }

    public required string ContentType { get; init; }

    /// <summary>The form field "data", or null when the body had none.</summary>
    public required string? Data { get; init; }

    /// <summary>The body as text when it was not a form, or null.</summary>
    public required string? RawBody { get; init; }

    /// <summary>Top-level keys of the JSON in "data", in the order they were written.</summary>
    public required IReadOnlyList<string> Keys { get; init; }

    /// <summary>The top-level JSON object of "data", or null when it is not one.</summary>
    public required JsonElement? Record { get; init; }

    /// <summary>Its "event_value" read again as JSON, or null.</summary>
    public required JsonElement? EventValue { get; init; }

    /// <summary>The answer the script gave.</summary>
    public required IngestAnswer Answer { get; init; }

    public string? Field(string name) =>
        Record is { ValueKind: JsonValueKind.Object } r && r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

/// <summary>How the peer serves one event filter file.</summary>
public sealed record FilterFileOptions
{
    /// <summary>The body served; null answers 404.</summary>
    public string? Body { get; init; } = "{}";

    public TimeSpan Delay { get; init; }

    /// <summary>Never answers.</summary>
    public bool Hang { get; init; }
}

/// <summary>
/// The analytics ingest service and its event filter files: checks each upload's signature, reads the
/// form field "data" and its nested JSON, answers by script and journals every arrival.
/// </summary>
public sealed class AnalyticsIngestPeer : LoopbackPeer
{
    public const string IngestPath = "/external/push_log_add_ip";
    public const string FilterDevPath = "/log_config/switch_dev.json";
    public const string FilterPrdPath = "/log_config/switch_prd.json";

    private readonly string m_signingText;
    private readonly ConcurrentQueue<IngestAnswer> m_script = new();
    private readonly List<IngestArrival> m_arrivals = new();
    private readonly object m_lock = new();
    private readonly System.Diagnostics.Stopwatch m_clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly ConcurrentDictionary<string, FilterFileOptions> m_filters = new(StringComparer.Ordinal);

    /// <param name="signingText">The text shared with the client that signs uploads; never logged.</param>
    public AnalyticsIngestPeer(string signingText, int port = 0) : base("analytics", port)
    {
        ArgumentNullException.ThrowIfNull(signingText);
        m_signingText = signingText;
        m_filters[FilterDevPath] = new FilterFileOptions();
        m_filters[FilterPrdPath] = new FilterFileOptions();
    }

    /// <summary>The answer when the script is empty.</summary>
    public IngestAnswer DefaultAnswer { get; set; } = IngestAnswer.Ok;

    public string IngestUrl => UriFor(IngestPath).AbsoluteUri;

    /// <summary>The address that the filter paths are appended to (no trailing slash).</summary>
    public string FilterBaseUrl => BaseUrl.TrimEnd('/');

    /// <summary>Answers for the next uploads, in order; once used up, <see cref="DefaultAnswer"/>.</summary>
    public void Script(params IngestAnswer[] answers)
    {
        foreach (var answer in answers) m_script.Enqueue(answer);
    }

    public void SetFilter(string path, FilterFileOptions options) => m_filters[path] = options;

    public IReadOnlyList<IngestArrival> Arrivals
    {
        get
        {
            lock (m_lock) return m_arrivals.ToArray();
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> uploads arrived; false after the bound.</summary>
    public bool WaitForArrivals(int count, TimeSpan bound)
    {
        var until = DateTime.UtcNow + bound;
        lock (m_lock)
        {
            while (m_arrivals.Count < count)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(m_lock, left);
            }
            return true;
        }
    }

    /// <summary>The signature the client must send for a date text.</summary>
    public static string Sign(string signingText, string date) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signingText + date)));

    protected override void MapRoutes(WebApplication app) => app.Run(ServeAsync);

    private async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        if (HttpMethods.IsGet(request.Method) && m_filters.TryGetValue(path, out var filter))
        {
            await ServeFilterAsync(context, filter).ConfigureAwait(false);
            return;
        }

        if (!HttpMethods.IsPost(request.Method) || path != IngestPath)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var date = request.Headers["X-Ulog-Date"].ToString();
        var authorization = request.Headers.Authorization.ToString();
        var valid = date.Length > 0 && CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(authorization), Encoding.ASCII.GetBytes(Sign(m_signingText, date)));

        string? data = null;
        string? raw = null;
        if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            if (form.TryGetValue("data", out var values)) data = values.ToString();
        }
        else
        {
            using var reader = new StreamReader(request.Body, Encoding.UTF8);
            raw = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        }

        var (keys, record, eventValue) = Read(data);
        var answer = valid ? (m_script.TryDequeue(out var scripted) ? scripted : DefaultAnswer) : IngestAnswer.WithCode(103);
        lock (m_lock)
        {
            m_arrivals.Add(new IngestArrival
            {
                Sequence = m_arrivals.Count + 1,
                ReceivedUtc = DateTimeOffset.UtcNow,
                ReceivedAt = m_clock.Elapsed,
                Path = path,
                Query = request.QueryString.Value ?? string.Empty,
                Date = date,
                SignatureValid = valid,
                ContentType = request.ContentType ?? string.Empty,
                Data = data,
                RawBody = raw,
                Keys = keys,
                Record = record,
                EventValue = eventValue,
                Answer = answer,
            });
            Monitor.PulseAll(m_lock);
        }

        switch (answer.Kind)
        {
            case IngestAnswerKind.ErrorCode:
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync(
                    "{\"error_code\":" + answer.Code.ToString(CultureInfo.InvariantCulture) + ",\"msg\":\"\"}", context.RequestAborted).ConfigureAwait(false);
                break;
            case IngestAnswerKind.NotJson:
                context.Response.ContentType = "text/html";
                await context.Response.WriteAsync("<html>busy</html>", context.RequestAborted).ConfigureAwait(false);
                break;
            case IngestAnswerKind.ServerError:
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                break;
            case IngestAnswerKind.Hang:
                await HangAsync(context).ConfigureAwait(false);
                break;
            case IngestAnswerKind.Reset:
                context.Abort();
                break;
        }
    }

    private async Task ServeFilterAsync(HttpContext context, FilterFileOptions filter)
    {
        if (filter.Hang)
        {
            await HangAsync(context).ConfigureAwait(false);
            return;
        }

        if (filter.Delay > TimeSpan.Zero)
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, Stopping);
            await Task.Delay(filter.Delay, linked.Token).ConfigureAwait(false);
        }

        if (filter.Body is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(filter.Body, context.RequestAborted).ConfigureAwait(false);
    }

    private async Task HangAsync(HttpContext context)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, Stopping);
        try
        {
            await Task.Delay(Timeout.Infinite, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
    }

    private static (IReadOnlyList<string> Keys, JsonElement? Record, JsonElement? EventValue) Read(string? data)
    {
        if (string.IsNullOrEmpty(data)) return ([], null, null);
        try
        {
            using var document = JsonDocument.Parse(data);
            var root = document.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object) return ([], root, null);
            var keys = root.EnumerateObject().Select(p => p.Name).ToArray();
            JsonElement? eventValue = null;
            if (root.TryGetProperty("event_value", out var ev) && ev.ValueKind == JsonValueKind.String)
            {
                try
                {
                    using var inner = JsonDocument.Parse(ev.GetString()!);
                    eventValue = inner.RootElement.Clone();
                }
                catch (JsonException)
                {
                    // Journalled without the nested value; the test sees it is missing.
                }
            }
            return (keys, root, eventValue);
        }
        catch (JsonException)
        {
            return ([], null, null);
        }
    }
}
