/*
 * Posts signed receipts, pre-orders and payment notices to a pay peer over HTTP and checks its
 * verdicts. Sign and the payload builders make the tokens, Body and FakeBody wrap them in
 * requests, and VerifyAsync reduces an answer to its code and message. A store purchase is
 * verified directly, while a hall order goes through pre-order, signed notice and then
 * verification. Each test has its own peer, so orders do not carry over, but the two key files are
 * shared by the whole class.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalServices.Pay;
using LocalServices.Tests.Support;

namespace LocalServices.Tests.Pay;

/// <summary>
/// The pay server pays out only on receipts the stores signed with their private key (it holds the public
/// half), each once; keys are made and receipts signed here with openssl.
/// </summary>
public sealed class PayPeerReceiptTests : IAsyncLifetime
{
    /// <summary>
    /// The peer is given the public half of this key, so what it signs counts as coming from the
    /// store.
    /// </summary>
    private static readonly string Key = NewKeyFile();
    /// <summary>
    /// An equally valid key that the peer does not know; its signatures are well formed and must
    /// still be refused.
    /// </summary>
    private static readonly string OtherKey = NewKeyFile();
    /// <summary>
    /// A new peer for each test, so the same order id "o-1" can be used throughout without being
    /// already finished.
    /// </summary>
    private readonly PayPeer peer = new(0, PublicKeyPem(Key));
    private readonly HttpClient client = Http.NewClient(TimeSpan.FromSeconds(10));

    public Task InitializeAsync() => peer.StartAsync();

    public async Task DisposeAsync()
    {
        client.Dispose();
        await peer.DisposeAsync();
    }

    // A P-256 private key file (PEM) made by openssl, removed when the test process ends.
    private static string NewKeyFile()
    {
        string file = Path.Combine(Path.GetTempPath(), $"qv-peer-store-key-{Environment.ProcessId}-{Guid.NewGuid():N}.pem");
        // The -noout option leaves out the curve parameters, so the file holds only the private
        // key.
        File.WriteAllBytes(file, ExternalTool.Run("openssl", ["ecparam", "-name", "prime256v1", "-genkey", "-noout"]));
        // The files belong to static fields that outlive each test instance, so they are removed
        // at process exit and not in DisposeAsync.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(file);
        return file;
    }

    private static string PublicKeyPem(string keyFile) => Encoding.ASCII.GetString(ExternalTool.Run("openssl", ["ec", "-in", keyFile, "-pubout"]));

    /// <summary>base64url(JSON) "." base64url(ECDSA P-256 / SHA-256 signature, DER, of the first part), signed by openssl.</summary>
    private static string Sign(string keyFile, string json)
    {
        string body = Base64Url(Encoding.UTF8.GetBytes(json));
        // The signature covers the base64url text, not the raw JSON, so a verifier must check the
        // first part exactly as received.
        byte[] signature = ExternalTool.Run("openssl", ["dgst", "-sha256", "-sign", keyFile, "-binary"], Encoding.ASCII.GetBytes(body));
        return body + "." + Base64Url(signature);
    }

    /// <summary>The form of a receipt "signed" with a shared secret (HMAC-SHA256), as a key shipped with the client could make.</summary>
    private static string SignShared(string secret, string json)
    {
        string body = Base64Url(Encoding.UTF8.GetBytes(json));
        // Covers the same text as Sign does, so the token differs from a real one only in how its
        // second part was made.
        byte[] mac = ExternalTool.Run("openssl", ["dgst", "-sha256", "-hmac", secret, "-binary"], Encoding.ASCII.GetBytes(body));
        return body + "." + Base64Url(mac);
    }

    /// <summary>
    /// Standard Base64 without padding and with two characters replaced: the bytes FB FF give
    /// "+/8=", which becomes "-_8".
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// A null key means the store's own key. The default product and order match those of the usual
    /// request body, so a test changes only the value it wants to mismatch.
    /// </summary>
    private static string PlayToken(string? key = null, string product = "store.gems60", string order = "o-1") =>
        Sign(key ?? Key, PlayPayload(product, order));

    /// <summary>
    /// The request's order id travels in profileId; orderId is a fixed value of the store's own.
    /// The doubled dollar sign makes single braces literal, so only double braces insert a value.
    /// </summary>
    private static string PlayPayload(string product = "store.gems60", string order = "o-1") =>
        $$"""{"store":"play","orderId":"GPA.1","productId":"{{product}}","profileId":"{{order}}","purchaseTime":1}""";

    /// <summary>
    /// Lists a single transaction, "t-1" for "store.gems60"; a request must name that transaction
    /// and that product to be paid.
    /// </summary>
    private static string AppReceipt(string? key = null) =>
        Sign(key ?? Key, """{"store":"appstore","bundleId":"com.qv.client","transactions":[{"transactionId":"t-1","productId":"store.gems60","purchaseTime":1}]}""");

    private async Task<(HttpStatusCode Status, string Text)> PostAsync(string path, string body)
    {
        using var response = await client.PostAsync(new Uri(peer.BaseUri, path), new StringContent(body, Encoding.UTF8, "application/json"));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Leaves out the HTTP status, because the verdict is in the JSON fields code and errmsg.
    /// </summary>
    private async Task<(int Code, string Message)> VerifyAsync(string store, string body)
    {
        var (_, text) = await PostAsync(PayPeer.VerifyPathPrefix + store, body);
        var answer = JsonNode.Parse(text)!;
        return ((int)answer["code"]!, (string)answer["errmsg"]!);
    }

    /// <summary>
    /// Carries no signature at all: the client itself states the result and the price, and the
    /// order id doubles as the receipt.
    /// </summary>
    private static string FakeBody(string order) =>
        JsonSerializer.Serialize(new { order_id = order, package = "com.qv.client", store_id = "store.gems60", account = "10001", uid = 42, third_receipt = order, pay_result = "success", pay_price = "6.00" });

    /// <summary>
    /// The uid is an object so that the caller picks its JSON type: 42 is written as a number and
    /// "42" as text. The App Store path demands the number, while the Play rows send text.
    /// </summary>
    private static string Body(string order, string storeId, string receipt, object uid, string receiptData = "") =>
        JsonSerializer.Serialize(new { order_id = order, package = "com.qv.client", store_id = storeId, account = "10001", uid, third_receipt = receipt, receipt_data = receiptData });

    /// <summary>
    /// Each refused row changes one thing in a request that would otherwise pay. The changed
    /// payload row swaps the part before the dot and keeps a real signature. It calls PlayToken
    /// twice, and although ECDSA signatures differ from call to call, the dot stays in the same
    /// place because the signed text is the same.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Receipts => new()
    {
        // case, store path, body, code, errmsg
        { "play: signed token", PayPeer.PlayStore, Body("o-1", "store.gems60", PlayToken(), "42"), 0, "" },
        { "play: another key", PayPeer.PlayStore, Body("o-1", "store.gems60", PlayToken(OtherKey), "42"), 2, "purchase token not signed by the store" },
        { "play: shared secret", PayPeer.PlayStore, Body("o-1", "store.gems60", SignShared("qv-store-receipt-key-00000", PlayPayload()), "42"), 2, "purchase token not signed by the store" },
        { "play: another product", PayPeer.PlayStore, Body("o-1", "store.gems300", PlayToken(), "42"), 2, "purchase token is for another product" },
        { "play: another order", PayPeer.PlayStore, Body("o-2", "store.gems60", PlayToken(), "42"), 2, "purchase token is for another order" },
        { "play: changed payload", PayPeer.PlayStore, Body("o-1", "store.gems60", "e30" + PlayToken()[PlayToken().IndexOf('.')..], "42"), 2, "purchase token not signed by the store" },
        { "play: made up", PayPeer.PlayStore, Body("o-1", "store.gems60", "token", "42"), 2, "purchase token not signed by the store" },
        { "ios: signed receipt", PayPeer.AppStore, Body("o-1", "store.gems60", "t-1", 42, AppReceipt()), 0, "" },
        { "ios: transaction not sold", PayPeer.AppStore, Body("o-1", "store.gems60", "t-2", 42, AppReceipt()), 2, "transaction not on the receipt" },
        { "ios: another product", PayPeer.AppStore, Body("o-1", "store.month", "t-1", 42, AppReceipt()), 2, "transaction is of another product" },
        { "ios: another key", PayPeer.AppStore, Body("o-1", "store.gems60", "t-1", 42, AppReceipt(OtherKey)), 2, "receipt not signed by the store" },
        { "ios: uid as text", PayPeer.AppStore, Body("o-1", "store.gems60", "t-1", "42", AppReceipt()), 1, "uid is not a number" },
        { "hall: no pre-order", PayPeer.HallStore, Body("o-1", "", "", "42"), 2, "no pre-order for the order" },
        { "fake: not taken by default", PayPeer.FakeStore, FakeBody("o-1"), 2, "development store not accepted here" },
        { "unknown store", "elsewhere", Body("o-1", "store.gems60", PlayToken(), "42"), 2, "store receipt cannot be verified here" },
    };

    [Theory]
    [MemberData(nameof(Receipts))]
    public async Task A_receipt_pays_out_once_when_the_store_signed_it(string name, string store, string body, int code, string message)
    {
        Assert.Equal((code, message), await VerifyAsync(store, body));
        if (code == 0)
        {
            // Posts the identical body again: the receipt is still validly signed, but the order
            // has been paid, so the answer is code 9 and the list of finished orders stays at one.
            Assert.Equal((9, "order already finished"), await VerifyAsync(store, body));
            Assert.Single(peer.FinishedOrders);
        }
        else
        {
            // A refusal must leave no trace, or a later valid receipt for the same order could be
            // taken for a repeat.
            Assert.Empty(peer.FinishedOrders);
        }

        Assert.NotEmpty(name);
    }

    [Fact]
    public async Task Without_a_key_the_server_accepts_no_store_receipt()
    {
        // Built without a public key, so it has nothing to check signatures against.
        await using var keyless = new PayPeer();
        await keyless.StartAsync();
        // The token is signed with the real store key and would pay on the shared peer, so the
        // refusal comes from the missing key alone.
        using var response = await client.PostAsync(new Uri(keyless.BaseUri, PayPeer.VerifyPathPrefix + PayPeer.PlayStore),
            new StringContent(Body("o-1", "store.gems60", PlayToken(), "42"), Encoding.UTF8, "application/json"));

        Assert.Contains("\"code\":2", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_hall_order_is_pre_ordered_with_the_halls_login_and_paid_by_the_halls_signed_notice()
    {
        // The login token has the same signed form as a receipt; its openid equals the account_id
        // in the pre-order.
        string login = Sign(Key, """{"store":"hall","openid":"U1"}""");
        string Order(string token) => JsonSerializer.Serialize(new { package = "com.qv.client", order_id = "o-1", account_id = "U1", third_token = token, pf = "qqgame", pfkey = "p", product_name = "n", product_desc = "d", sand_box = false });

        // The login signed with the other key is refused with err_no 2. It must not reserve "o-1"
        // either, since the next call pre-orders the same id and expects success.
        Assert.Contains("\"err_no\":2", (await PostAsync(PayPeer.PreOrderPath, Order(Sign(OtherKey, """{"store":"hall","openid":"U1"}""")))).Text, StringComparison.Ordinal);
        var (_, text) = await PostAsync(PayPeer.PreOrderPath, Order(login));
        var answer = JsonNode.Parse(text)!;
        Assert.Equal(0, (int)answer["err_no"]!);
        string payUrl = (string)answer["pay_url"]!;
        // The pay URL points back to this peer and carries a token, so posting a notice to it
        // reaches this order.
        Assert.StartsWith(peer.BaseUrl.TrimEnd('/') + PayPeer.GoodsPath + "?token=", payUrl, StringComparison.Ordinal);
        // Known but unpaid gives code 1; without a pre-order the same request gives code 2, as the
        // hall row in Receipts shows.
        Assert.Equal((1, "order not paid yet"), await VerifyAsync(PayPeer.HallStore, Body("o-1", "", "", "42")));

        // A notice not signed by the hall, or for other goods, pays nothing.
        using var forged = await client.PostAsync(new Uri(payUrl), new StringContent(Sign(OtherKey, $$"""{"store":"hall","goodstokenurl":"{{payUrl}}","openid":"U1"}""")));
        // Signed with the right key, but its goodstokenurl is not this order's pay URL. A genuine
        // signature alone is therefore not enough.
        using var other = await client.PostAsync(new Uri(payUrl), new StringContent(Sign(Key, """{"store":"hall","goodstokenurl":"elsewhere","openid":"U1"}""")));
        Assert.Equal((HttpStatusCode.Forbidden, HttpStatusCode.Forbidden), (forged.StatusCode, other.StatusCode));
        // Checked before the valid notice goes out, so a payment wrongly booked by either refused
        // notice would show here.
        Assert.Equal(0, peer.PaidHallOrders);

        // This notice has both the store's signature and the exact pay URL. It marks the order as
        // paid; the verification that follows finishes it.
        using var paid = await client.PostAsync(new Uri(payUrl), new StringContent(Sign(Key, $$"""{"store":"hall","goodstokenurl":"{{payUrl}}","openid":"U1"}""")));
        Assert.Equal(HttpStatusCode.OK, paid.StatusCode);
        Assert.Equal((0, ""), await VerifyAsync(PayPeer.HallStore, Body("o-1", "", "", "42")));
        // A paid order is handed out once: the second verification finds it finished.
        Assert.Equal((9, "order already finished"), await VerifyAsync(PayPeer.HallStore, Body("o-1", "", "", "42")));
    }

    [Fact]
    public async Task A_pre_order_that_reuses_a_known_order_id_is_refused_and_the_verdict_stays_that_of_the_one_order()
    {
        // Everything except the order id is the same in each call, so a refusal can be put down to
        // the id alone.
        string Order(string orderId) => JsonSerializer.Serialize(new { package = "com.qv.client", order_id = orderId, account_id = "U1", third_token = Sign(Key, """{"store":"hall","openid":"U1"}"""), pf = "qqgame", pfkey = "p", product_name = "n", product_desc = "d", sand_box = false });
        string payUrl = (string)JsonNode.Parse((await PostAsync(PayPeer.PreOrderPath, Order("o-1"))).Text)!["pay_url"]!;
        using var paid = await client.PostAsync(new Uri(payUrl), new StringContent(Sign(Key, $$"""{"store":"hall","goodstokenurl":"{{payUrl}}","openid":"U1"}""")));
        // Verifying here finishes "o-1", so the loop below meets one finished order and one that
        // is still unpaid.
        Assert.Equal((0, ""), await VerifyAsync(PayPeer.HallStore, Body("o-1", "", "", "42")));

        // Reused once paid and while another is still unpaid: refused both times, and nothing changes the verdicts.
        string unpaidUrl = (string)JsonNode.Parse((await PostAsync(PayPeer.PreOrderPath, Order("o-2"))).Text)!["pay_url"]!;
        // Covers both states an existing order can be in: "o-1" is paid and finished, "o-2" only
        // pre-ordered.
        foreach (string reused in (string[])["o-1", "o-2"])
        {
            var refused = JsonNode.Parse((await PostAsync(PayPeer.PreOrderPath, Order(reused))).Text)!;
            // The empty pay_url matters: a second URL for a known id would give one order two ways
            // to be paid.
            Assert.Equal((4, "order id already known", ""), ((int)refused["err_no"]!, (string)refused["errmsg"]!, (string)refused["pay_url"]!));
        }

        // Both verdicts are what they were before the refused attempts: "o-1" has not become
        // payable again, and "o-2" still waits for its notice.
        Assert.Equal((9, "order already finished"), await VerifyAsync(PayPeer.HallStore, Body("o-1", "", "", "42")));
        Assert.Equal((1, "order not paid yet"), await VerifyAsync(PayPeer.HallStore, Body("o-2", "", "", "42")));
        Assert.NotEmpty(unpaidUrl);
        // Only "o-1" ever received a signed notice, so the count stays at 1.
        Assert.Equal(1, peer.PaidHallOrders);
    }

    [Fact]
    public async Task The_development_stores_self_made_purchase_pays_only_on_a_server_told_to_take_it()
    {
        // It uses the same public key as the shared peer, so the flag is what makes the two
        // servers answer differently.
        await using var development = new PayPeer(0, PublicKeyPem(Key), acceptDevelopmentStore: true);
        await development.StartAsync();
        using var response = await client.PostAsync(new Uri(development.BaseUri, PayPeer.VerifyPathPrefix + PayPeer.FakeStore),
            new StringContent(FakeBody("o-1"), Encoding.UTF8, "application/json"));

        Assert.Equal(0, (int)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["code"]!);
        // The same body sent to the peer built without the flag gets code 2, which shows that the
        // default is to refuse.
        Assert.Equal((2, "development store not accepted here"), await VerifyAsync(PayPeer.FakeStore, FakeBody("o-1")));
        Assert.False(peer.AcceptsDevelopmentStore);
    }
}
