/*
 * Plays two HTTP name services from the same scripted records. ServeAsync picks the service by
 * exact path: ServeResolveAsync writes JSON, ServeTokenAsync checks the token and writes plain
 * text. The Set and Remove methods fill concurrent dictionaries that the handlers read on each
 * request, so a script may change while the peer is running and takes effect on the next lookup.
 * CountLookups works from the request journal instead, parsing the recorded query strings again.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LocalServices.Peers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LocalServices.Dns;

/// <summary>
/// The two DNS services the client asks over HTTP, on one port: the JSON resolver ("/resolve?name=")
/// and the token service ("/d?dn=&amp;token=&amp;ttl=1", answering "address,ttl;address,ttl").
/// Records, per-host status and raw token replies are scripted; delays and failures come from the
/// fault plans of "/resolve" and "/d".
/// </summary>
public sealed class DnsPeer : LoopbackPeer
{
    public const string ResolvePath = "/resolve";
    public const string TokenPath = "/d";

    /// <summary>The JSON resolver's status for a name it has no record of.</summary>
    public const int NameError = 3;

    private readonly string m_token;
    /// <summary>
    /// Keys ignore case but are stored as given. Handlers trim trailing dots from the requested
    /// name before looking it up, so hosts are to be registered without one.
    /// </summary>
    private readonly ConcurrentDictionary<string, DnsRecordSet> m_records = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, int> m_status = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, string> m_tokenReplies = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="token">The account token the token service accepts; never logged.</param>
    public DnsPeer(string token, int port = 0) : base("dns", port)
    {
        ArgumentNullException.ThrowIfNull(token);
        m_token = token;
    }

    /// <summary>Both services answer these addresses for the host, with this time-to-live.</summary>
    public void SetRecord(string host, int ttlSeconds, params string[] addresses) =>
        m_records[host] = new DnsRecordSet(addresses, ttlSeconds);

    /// <summary>
    /// Leaves a scripted status or token reply in place; with neither, the resolver goes back to
    /// NameError and the token service to an empty body.
    /// </summary>
    public void RemoveRecord(string host) => m_records.TryRemove(host, out _);

    /// <summary>The JSON resolver answers this "Status" for the host (with its records when 0).</summary>
    public void SetStatus(string host, int status) => m_status[host] = status;

    /// <summary>The token service answers exactly this text for the host.</summary>
    public void SetTokenReply(string host, string reply) => m_tokenReplies[host] = reply;

    /// <summary>How many requests asked about the host on the given path.</summary>
    public int CountLookups(string path, string host)
    {
        // The two services name the host differently in their queries: "dn" for the token service,
        // "name" for the resolver.
        string key = path == TokenPath ? "dn" : "name";
        int count = 0;
        foreach (var entry in Journal.Entries)
        {
            if (entry.Path != path) continue;
            var query = QueryHelpers(entry.Query);
            // Compares the name as the client sent it, ignoring case; a trailing dot is not
            // trimmed here.
            if (query.TryGetValue(key, out var value) && string.Equals(value, host, StringComparison.OrdinalIgnoreCase)) count++;
        }
        return count;
    }

    protected override void MapRoutes(WebApplication app) => app.Run(ServeAsync);

    private Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        // Checked before the path, so a POST to an unknown path gets 405, not 404.
        if (!HttpMethods.IsGet(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return Task.CompletedTask;
        }
        return request.Path.Value switch
        {
            ResolvePath => ServeResolveAsync(context),
            TokenPath => ServeTokenAsync(context),
            _ => NotFound(context),
        };
    }

    private async Task ServeResolveAsync(HttpContext context)
    {
        // "example.com." and "example.com" have to find the same record. A lone "." trims to
        // nothing and is refused like a missing name.
        string name = context.Request.Query["name"].ToString().TrimEnd('.');
        if (name.Length == 0)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        m_records.TryGetValue(name, out var records);
        // A scripted status wins over the records; otherwise an unknown name gives 3 and a known
        // one 0.
        int status = m_status.TryGetValue(name, out int scripted) ? scripted : records is null ? NameError : 0;

        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is measured below, since disposal flushes
        // the last JSON into the stream.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("Status", status);
            json.WriteBoolean("TC", false);
            json.WriteStartArray("Question");
            json.WriteStartObject();
            json.WriteString("name", name + ".");
            json.WriteNumber("type", 1);
            json.WriteEndObject();
            json.WriteEndArray();
            // With a non-zero status the "Answer" member is absent, even when records exist.
            // Status 0 scripted for a host without records omits it as well.
            if (status == 0 && records is not null)
            {
                json.WriteStartArray("Answer");
                foreach (string address in records.Addresses)
                {
                    json.WriteStartObject();
                    json.WriteString("name", name + ".");
                    // DNS type numbers: 28 is AAAA, 1 is A. A colon occurs in IPv6 addresses but
                    // not in dotted IPv4 ones.
                    json.WriteNumber("type", address.Contains(':', StringComparison.Ordinal) ? 28 : 1);
                    json.WriteNumber("TTL", records.TtlSeconds);
                    json.WriteString("data", address);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
            }
            json.WriteEndObject();
        }
        context.Response.ContentType = "application/dns-json";
        context.Response.ContentLength = buffer.Length;
        // GetBuffer exposes the whole backing array, which can be longer than the JSON, hence the
        // cut to Length.
        await context.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), context.RequestAborted).ConfigureAwait(false);
    }

    private async Task ServeTokenAsync(HttpContext context)
    {
        var query = context.Request.Query;
        string token = query["token"].ToString();
        // Comes before any lookup, so a wrong token gets 401 whether or not the host is known. The
        // comparison's time does not depend on where equally long tokens differ.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token), Encoding.UTF8.GetBytes(m_token)))
        {
            // The note records that the token was wrong without repeating its value.
            if (LoopbackPeer.EntryOf(context) is { } entry) entry.Note = "wrong token";
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        string name = query["dn"].ToString().TrimEnd('.');
        string reply;
        // A raw reply takes precedence over the records, which lets a script send malformed text.
        // Statuses from SetStatus play no part in this service.
        if (m_tokenReplies.TryGetValue(name, out var scripted))
        {
            reply = scripted;
        }
        else if (m_records.TryGetValue(name, out var records))
        {
            reply = string.Join(';', records.Addresses.Select(a => a + "," + records.TtlSeconds.ToString(CultureInfo.InvariantCulture)));
        }
        else
        {
            // An unknown host is answered with 200 and an empty body, not with an error status.
            reply = "";
        }
        byte[] body = Encoding.UTF8.GetBytes(reply);
        context.Response.ContentType = "text/plain; charset=utf-8";
        // Counted in encoded bytes, since a scripted reply may hold characters that take more than
        // one.
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    private static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Decodes a raw query string: "?name=a.b&amp;x" gives name "a.b" and x "".
    /// </summary>
    private static Dictionary<string, string> QueryHelpers(string query)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            string key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            // Plus signs become spaces before unescaping, so an escaped "%2B" still comes out as a
            // plus. Splitting at the first "=" keeps later ones in the value.
            string value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            // The first of several equal keys wins; a plain Add would throw on the second.
            values.TryAdd(key, value);
        }
        return values;
    }

    /// <summary>
    /// SetRecord swaps the whole object, so a request never mixes the addresses of one call with
    /// the time-to-live of another.
    /// </summary>
    private sealed record DnsRecordSet(IReadOnlyList<string> Addresses, int TtlSeconds);
}
