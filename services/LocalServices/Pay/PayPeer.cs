using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalServices.Peers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LocalServices.Pay;

/// <summary>
/// The pay server on loopback: "/client_check_payment/{store}" verifies purchases, "/reward_order" hands
/// out paid orders that were never delivered. Only the development store's purchases can be checked here:
/// its receipt is the order id itself and its store result "success"; a store receipt of another store
/// cannot be checked on this machine and is refused (code 2). An order verified whose answer did not
/// reach the client in full is paid but undelivered: the next "/reward_order" of its player hands it
/// out. Every body received is kept; scripted
/// answers replace the next answers of a path; delays and failures come from the fault plans.
/// </summary>
public sealed class PayPeer : LoopbackPeer
{
    public const string VerifyPathPrefix = "/client_check_payment/";
    public const string RewardOrderPath = "/reward_order";
    public const string FakeStore = "fake";

    private readonly ConcurrentQueue<(string Path, string Body)> m_bodies = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<string>> m_scripted = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> m_finished = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<(string OrderId, string StoreId)>> m_unrewarded = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<JournalEntry, (string Player, string OrderId, string StoreId)> m_answering = new();

    public PayPeer(int port = 0) : base("pay", port)
    {
        Journal.Finished += OnFinished;
    }

    /// <summary>Every request body received, with its path, in arrival order.</summary>
    public IReadOnlyList<(string Path, string Body)> Bodies => m_bodies.ToArray();

    /// <summary>The bodies received on one path.</summary>
    public IReadOnlyList<string> BodiesOf(string path) => m_bodies.Where(b => b.Path == path).Select(b => b.Body).ToArray();

    /// <summary>Orders verified so far (order id to store product id).</summary>
    public IReadOnlyDictionary<string, string> FinishedOrders => m_finished;

    /// <summary>The next request on the path is answered with exactly this text (status 200).</summary>
    public void ScriptAnswer(string path, string text) => m_scripted.GetOrAdd(path, static _ => new()).Enqueue(text);

    /// <summary>A paid order the game has not delivered yet, handed out by the next "/reward_order" of the player.</summary>
    public void AddUnrewardedOrder(string account, string uid, string orderId, string storeId) =>
        m_unrewarded.GetOrAdd(PlayerKey(account, uid), static _ => new()).Enqueue((orderId, storeId));

    /// <summary>Undelivered orders still held for the player.</summary>
    public int UnrewardedCount(string account, string uid) =>
        m_unrewarded.TryGetValue(PlayerKey(account, uid), out var orders) ? orders.Count : 0;

    protected override void MapRoutes(WebApplication app) => app.Run(ServeAsync);

    private async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        string path = request.Path.Value ?? "/";
        if (!HttpMethods.IsPost(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        string body;
        using (var reader = new StreamReader(request.Body, Encoding.UTF8))
        {
            body = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        }

        m_bodies.Enqueue((path, body));
        string answer;
        if (m_scripted.TryGetValue(path, out var scripted) && scripted.TryDequeue(out var text))
        {
            answer = text;
        }
        else if (path.StartsWith(VerifyPathPrefix, StringComparison.Ordinal))
        {
            answer = Verify(path[VerifyPathPrefix.Length..], body, context);
        }
        else if (path == RewardOrderPath)
        {
            answer = RewardOrders(body);
        }
        else
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        byte[] bytes = Encoding.UTF8.GetBytes(answer);
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    private string Verify(string store, string body, HttpContext context)
    {
        JsonObject? purchase = ParseObject(body);
        string orderId = Text(purchase, "order_id");
        string receipt = Text(purchase, "third_receipt");
        string storeId = Text(purchase, "store_id");
        (int code, string message) = purchase == null ? (1, "body is not a JSON object")
            : store != FakeStore ? (2, "store receipt cannot be verified here")
            : orderId.Length == 0 ? (1, "order_id missing")
            : storeId.Length == 0 ? (1, "store_id missing")
            : Text(purchase, "pay_result") != "success" ? (2, "store did not report success")
            : !string.Equals(receipt, orderId, StringComparison.Ordinal) ? (2, "receipt does not match the order")
            : purchase["uid"] is not JsonValue uid || !uid.TryGetValue(out long _) ? (1, "uid is not a number")
            : !decimal.TryParse(Text(purchase, "pay_price"), NumberStyles.Number, CultureInfo.InvariantCulture, out decimal price) || price <= 0 ? (1, "pay_price invalid")
            : !m_finished.TryAdd(orderId, storeId) ? (9, "order already finished")
            : (0, string.Empty);
        if (EntryOf(context) is { } entry)
        {
            entry.Note = $"verify {store} {orderId}: {code} {message}".TrimEnd();
            if (code == 0)
            {
                m_answering[entry] = (PlayerKey(Text(purchase, "account"), purchase!["uid"]!.ToJsonString()), orderId, storeId);
            }
        }
        return new JsonObject
        {
            ["code"] = code,
            ["errmsg"] = message,
            ["orderid"] = orderId,
            ["third_receipt"] = receipt,
        }.ToJsonString();
    }

    private void OnFinished(JournalEntry entry)
    {
        if (m_answering.TryRemove(entry, out var paid) && entry.Outcome != RequestOutcome.Completed)
        {
            m_unrewarded.GetOrAdd(paid.Player, static _ => new()).Enqueue((paid.OrderId, paid.StoreId));
        }
    }

    private string RewardOrders(string body)
    {
        JsonObject? question = ParseObject(body);
        if (question == null)
        {
            return new JsonObject { ["err_no"] = 1, ["req_id"] = Guid.NewGuid().ToString("N"), ["orders"] = new JsonArray() }.ToJsonString();
        }

        var orders = new JsonArray();
        if (m_unrewarded.TryGetValue(PlayerKey(Text(question, "account"), Text(question, "uid")), out var held))
        {
            // Handed out once: the game delivers them now.
            while (held.TryDequeue(out var order))
            {
                orders.Add(new JsonObject { ["order_id"] = order.OrderId, ["store_id"] = order.StoreId });
            }
        }

        return new JsonObject { ["err_no"] = 0, ["req_id"] = Guid.NewGuid().ToString("N"), ["orders"] = orders }.ToJsonString();
    }

    private static JsonObject? ParseObject(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Text(JsonObject? obj, string name) =>
        obj?[name] is JsonValue value && value.TryGetValue(out string? text) ? text ?? string.Empty : string.Empty;

    private static string PlayerKey(string account, string uid) => account + "/" + uid;
}
