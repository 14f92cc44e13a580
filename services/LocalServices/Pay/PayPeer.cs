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
/// out paid orders that were never delivered, "/prepay/qqgame" takes the PC hall's pre-orders and
/// "/qqgame/goods" the hall's notice that the goods of a pre-order were paid. A store purchase is paid out
/// only on a receipt the store signed with its private key (this server holds the public half only); the
/// development store's self-made body (its receipt is its order id, its store result "success") only where
/// the server is told to accept it. Each receipt pays out once (then code 9). An order verified whose
/// answer did not reach the client in full is paid but undelivered: the next "/reward_order" of its
/// player hands it out. Every body received is kept; scripted
/// answers replace the next answers of a path; delays and failures come from the fault plans.
/// </summary>
public sealed class PayPeer : LoopbackPeer
{
    public const string VerifyPathPrefix = "/client_check_payment/";
    public const string RewardOrderPath = "/reward_order";
    public const string FakeStore = "fake";
    public const string PlayStore = "google_play";
    public const string AppStore = "ios";
    public const string HallStore = "qqgame";
    public const string PreOrderPath = "/prepay/qqgame";
    public const string GoodsPath = "/qqgame/goods";

    /// <summary>What the server warns of at start when it takes the development store's bodies.</summary>
    public const string DevelopmentStoreWarning = "the pay server accepts the development store's self-made purchases: never run it so for real players";

    private readonly StoreSignature m_stores;
    private readonly bool m_acceptDevelopmentStore;

    // Hall pre-orders by order id (one pre-order per order), and the goods token of each.
    private readonly ConcurrentDictionary<string, HallOrder> m_hallOrders = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, HallOrder> m_hallGoods = new(StringComparer.Ordinal);

    private readonly ConcurrentQueue<(string Path, string Body)> m_bodies = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<string>> m_scripted = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string OrderId, string StoreId)> m_finished = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<(string OrderId, string StoreId)>> m_unrewarded = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<JournalEntry, (string Player, string OrderId, string StoreId, bool AlreadyPaid)> m_answering = new();

    /// <param name="storePublicKeyPem">The public key of the stores' receipt signing pair (PEM); without one no store receipt is accepted.</param>
    /// <param name="acceptDevelopmentStore">Take the development store's self-made purchases (a development run only).</param>
    public PayPeer(int port = 0, string storePublicKeyPem = "", bool acceptDevelopmentStore = false) : base("pay", port)
    {
        m_stores = new StoreSignature(storePublicKeyPem);
        m_acceptDevelopmentStore = acceptDevelopmentStore;
        Journal.Finished += OnFinished;
    }

    /// <summary>Whether the development store's self-made purchases are paid out.</summary>
    public bool AcceptsDevelopmentStore => m_acceptDevelopmentStore;

    /// <summary>Every request body received, with its path, in arrival order.</summary>
    public IReadOnlyList<(string Path, string Body)> Bodies => m_bodies.ToArray();

    /// <summary>The bodies received on one path.</summary>
    public IReadOnlyList<string> BodiesOf(string path) => m_bodies.Where(b => b.Path == path).Select(b => b.Body).ToArray();

    /// <summary>Orders verified so far (order id to store product id).</summary>
    public IReadOnlyDictionary<string, string> FinishedOrders => m_finished.Values.ToDictionary(o => o.OrderId, o => o.StoreId, StringComparer.Ordinal);

    /// <summary>Pre-orders of the hall whose goods the hall reported paid.</summary>
    public int PaidHallOrders => m_hallOrders.Values.Count(o => o.Paid);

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
        else if (path == PreOrderPath)
        {
            answer = PreOrder(body);
        }
        else if (path == GoodsPath)
        {
            if (!GoodsPaid(context.Request.Query["token"].ToString(), body))
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }

            answer = """{"err_no":0}""";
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
        Verdict verdict = purchase == null ? new(1, "body is not a JSON object")
            : store switch
            {
                FakeStore => CheckFake(purchase, orderId, receipt, storeId),
                PlayStore => CheckPlay(orderId, receipt, storeId),
                AppStore => CheckAppStore(purchase, orderId, receipt, storeId),
                HallStore => CheckHall(orderId),
                _ => new(2, "store receipt cannot be verified here"),
            };
        string answerOrder = verdict.OrderId ?? orderId;
        if (verdict.Code == 0 && !m_finished.TryAdd(store + ":" + verdict.PaidOn, (answerOrder, storeId)))
        {
            verdict = verdict with { Code = 9, Message = "order already finished" };
        }

        if (EntryOf(context) is { } entry)
        {
            entry.Note = $"verify {store} {answerOrder}: {verdict.Code} {verdict.Message}".TrimEnd();
            if (verdict.Code is 0 or 9)
            {
                string uid = purchase!["uid"] is JsonValue value && value.TryGetValue(out string? text) ? text ?? string.Empty : purchase["uid"]?.ToJsonString() ?? string.Empty;
                m_answering[entry] = (PlayerKey(Text(purchase, "account"), uid), answerOrder, storeId, verdict.Code == 9);
            }
        }

        return new JsonObject
        {
            ["code"] = verdict.Code,
            ["errmsg"] = verdict.Message,
            ["orderid"] = answerOrder,
            ["third_receipt"] = receipt,
        }.ToJsonString();
    }

    private Verdict CheckFake(JsonObject purchase, string orderId, string receipt, string storeId) =>
        !m_acceptDevelopmentStore ? new(2, "development store not accepted here")
        : orderId.Length == 0 ? new(1, "order_id missing")
        : storeId.Length == 0 ? new(1, "store_id missing")
        : Text(purchase, "pay_result") != "success" ? new(2, "store did not report success")
        : !string.Equals(receipt, orderId, StringComparison.Ordinal) ? new(2, "receipt does not match the order")
        : purchase["uid"] is not JsonValue uid || !uid.TryGetValue(out long _) ? new(1, "uid is not a number")
        : !decimal.TryParse(Text(purchase, "pay_price"), NumberStyles.Number, CultureInfo.InvariantCulture, out decimal price) || price <= 0 ? new(1, "pay_price invalid")
        : new(0, string.Empty, orderId);

    // The purchase token is the store's signed record of the purchase: its product, and the game's order it was bought for.
    private Verdict CheckPlay(string orderId, string receipt, string storeId)
    {
        JsonObject? token = Signed(receipt);
        if (token == null || Text(token, "store") != "play")
        {
            return new(2, "purchase token not signed by the store");
        }

        string profile = Text(token, "profileId");
        return Text(token, "productId") != storeId ? new(2, "purchase token is for another product")
            : orderId.Length > 0 && profile.Length > 0 && profile != orderId ? new(2, "purchase token is for another order")
            : new(0, string.Empty, Text(token, "orderId"), orderId.Length > 0 ? orderId : profile.Length > 0 ? profile : NewOrderId());
    }

    // The application receipt is the store's signed list of the transactions sold; the transaction must be on it.
    private Verdict CheckAppStore(JsonObject purchase, string orderId, string transactionId, string storeId)
    {
        JsonObject? appReceipt = Signed(Text(purchase, "receipt_data"));
        if (appReceipt == null || Text(appReceipt, "store") != "appstore")
        {
            return new(2, "receipt not signed by the store");
        }

        JsonObject? sold = (appReceipt["transactions"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(t => transactionId.Length > 0 && Text(t, "transactionId") == transactionId);
        return sold == null ? new(2, "transaction not on the receipt")
            : Text(sold, "productId") != storeId ? new(2, "transaction is of another product")
            : purchase["uid"] is not JsonValue uid || !uid.TryGetValue(out long _) ? new(1, "uid is not a number")
            : new(0, string.Empty, transactionId, orderId.Length > 0 ? orderId : NewOrderId());
    }

    // The hall pays the goods itself: an order is paid once the hall's signed notice for its goods came in.
    private Verdict CheckHall(string orderId)
    {
        HallOrder? order = m_hallOrders.GetValueOrDefault(orderId);
        return order == null ? new(2, "no pre-order for the order")
            : !order.Paid ? new(1, "order not paid yet")
            : new(0, string.Empty, orderId);
    }

    private string PreOrder(string body)
    {
        JsonObject? order = ParseObject(body);
        string orderId = Text(order, "order_id");
        string account = Text(order, "account_id");
        JsonObject? login = Signed(Text(order, "third_token"));
        if (order == null || orderId.Length == 0 || login == null || Text(login, "store") != "hall" || Text(login, "openid") != account || account.Length == 0)
        {
            return new JsonObject { ["err_no"] = 2, ["errmsg"] = "hall login not valid", ["pay_url"] = string.Empty }.ToJsonString();
        }

        string token = Guid.NewGuid().ToString("N");
        string payUrl = BaseUrl.TrimEnd('/') + GoodsPath + "?token=" + token;
        var created = new HallOrder(orderId, account, payUrl);
        // An order id is pre-ordered once: a second pre-order would share the first one's verdict.
        if (!m_hallOrders.TryAdd(orderId, created))
        {
            return new JsonObject { ["err_no"] = 4, ["errmsg"] = "order id already known", ["pay_url"] = string.Empty }.ToJsonString();
        }

        m_hallGoods[token] = created;
        return new JsonObject { ["err_no"] = 0, ["pay_url"] = payUrl }.ToJsonString();
    }

    private bool GoodsPaid(string token, string notice)
    {
        JsonObject? paid = Signed(notice);
        if (paid == null || Text(paid, "store") != "hall" || !m_hallGoods.TryGetValue(token, out HallOrder? order)
            || Text(paid, "goodstokenurl") != order.PayUrl || Text(paid, "openid") != order.Account)
        {
            return false;
        }

        order.Paid = true;
        return true;
    }

    private JsonObject? Signed(string receipt) => m_stores.Open(receipt);

    private static string NewOrderId() => "srv-" + Guid.NewGuid().ToString("N")[..12];

    // A first verdict that did not reach the client leaves the order undelivered; a repeated verdict that
    // reached it in full means the client delivers it now, so it is no longer handed out.
    private void OnFinished(JournalEntry entry)
    {
        if (!m_answering.TryRemove(entry, out var paid))
        {
            return;
        }

        bool completed = entry.Outcome == RequestOutcome.Completed;
        if (!paid.AlreadyPaid && !completed)
        {
            m_unrewarded.GetOrAdd(paid.Player, static _ => new()).Enqueue((paid.OrderId, paid.StoreId));
        }
        else if (paid.AlreadyPaid && completed && m_unrewarded.TryGetValue(paid.Player, out var held))
        {
            lock (held)
            {
                var kept = held.ToArray().Where(o => o.OrderId != paid.OrderId).ToArray();
                held.Clear();
                foreach (var order in kept)
                {
                    held.Enqueue(order);
                }
            }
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

    /// <summary>A verdict on a purchase; <see cref="PaidOn"/> names what pays out once (the receipt, the transaction, the order).</summary>
    private sealed record Verdict(int Code, string Message, string PaidOn = "", string? OrderId = null);

    private sealed class HallOrder(string orderId, string account, string payUrl)
    {
        public string OrderId { get; } = orderId;

        public string Account { get; } = account;

        public string PayUrl { get; } = payUrl;

        public volatile bool Paid;
    }
}
