/*
 * Exercises the development store, where a dialog stands in for the payment and the loopback pay
 * server verifies the result. StartPay either refuses at once or opens a dialog; the test then
 * presses its buttons, by calling the handlers or by clicking on the recorded canvas, and steps
 * frames until the listener hears the result. Choosing "None" and buying sends a verify request,
 * while any other choice in the table ends the purchase without one. Server answers must be
 * scripted before the buy click.
 */
using System.Text.Json;
using Client.Tests.Sdk;
using LocalServices.Pay;
using LocalServices.Peers;
using QV.NativeCore;
using QV.NativeCore.Impl;

namespace Client.Tests.Pay;

/// <summary>Purchases through the development store's dialog, verified by the loopback pay server.</summary>
public sealed class FakeStoreTests
{
    private const string VerifyPath = PayPeer.VerifyPathPrefix + PayPeer.FakeStore;

    /// <summary>
    /// Only an answer that can be read as success for this order delivers: a missing code and the
    /// text "0" both pass, while code 9, another order's id or anything but a JSON object fails.
    /// The brackets hold the raw answer, and "[*]" marks a message that is not compared.
    /// </summary>
    public static TheoryData<string, string, string?, string> Purchases => new()
    {
        // case, dialog choice ("Cancel" presses Cancel), scripted pay-server answer ("500", "drop": a fault), what the game hears
        { "verified", "None", null, "deliver o-1 gems_60" },
        { "answer without code", "None", """{"errmsg":"","orderid":"o-1"}""", "deliver o-1 gems_60" },
        { "code as text", "None", """{"code":"0","orderid":"o-1"}""", "deliver o-1 gems_60" },
        { "already finished is a failure here", "None", """{"code":9,"errmsg":"done","orderid":"o-1"}""", """failed VerifyOrderIdFailed [{"code":9,"errmsg":"done","orderid":"o-1"}] gems_60""" },
        { "refused", "None", """{"code":2,"errmsg":"bad receipt"}""", """failed VerifyOrderIdFailed [{"code":2,"errmsg":"bad receipt"}] gems_60""" },
        { "answer for another order", "None", """{"code":0,"orderid":"o-2"}""", """failed VerifyOrderIdFailed [{"code":0,"orderid":"o-2"}] gems_60""" },
        { "not JSON", "None", "OK", "failed VerifyOrderIdFailed [OK] gems_60" },
        { "not an object", "None", "[0]", "failed VerifyOrderIdFailed [[0]] gems_60" },
        { "HTTP error", "None", "500", "failed VerifyOrderIdFailed [HTTP/1.1 500 Internal Server Error] gems_60" },
        { "connection lost", "None", "drop", "failed VerifyOrderIdFailed [*] gems_60" },
        { "cancel", "Cancel", null, "failed UserCancel [] gems_60" },
        { "simulated other purchase", "OtherProductPaying", null, "failed OtherProductPaying [] gems_60" },
        { "simulated native failure", "NativePayFailed", null, "failed NativePayFailed [] gems_60" },
        { "simulated bad product", "InvalidProductId", null, "failed InvalidProductId [] gems_60" },
        { "simulated store not ready", "InitializeFailed", null, "failed InitializeFailed [] gems_60" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_ends_delivered_or_failed_and_the_store_takes_the_next_one(string name, string choice, string? answer, string heard)
    {
        using var pay = new PayHost();
        var store = pay.StartFakeStore();
        // The start-up question about undelivered orders is finished first, because it could
        // otherwise replay the purchase made below.
        pay.SettleQuestion();
        pay.ScriptAnswer(VerifyPath, answer);

        store.StartPay("o-1", "gems_60");
        // The dialog exists as soon as StartPay returns, with no frame in between.
        var dialog = Assert.IsType<UPayDummyStoreUI>(store.Dialog);
        Assert.Equal("是否花费¥1.00购买 gems_60?", dialog.descLabel);
        Assert.Equal(UPayDummyStoreUI.ResultOptions, dialog.options);
        // Cancel is a button of its own; the other choices are entries of the drop-down that take
        // effect when Buy is pressed.
        if (choice == "Cancel")
        {
            dialog.OnClickCancel();
        }
        else
        {
            Assert.True(dialog.Select(choice));
            dialog.OnClickBuy();
        }

        Assert.Null(store.Dialog);
        Assert.True(pay.RunUntil(() => pay.Listener.Heard.Count > 1), name);
        string last = pay.Listener.Heard[^1];
        // The text of a lost connection is not fixed, so only the part before the bracket is
        // compared: "failed VerifyOrderIdFailed [*] gems_60" is cut to "failed VerifyOrderIdFailed
        // ".
        if (heard.Contains("[*]", StringComparison.Ordinal))
        {
            Assert.StartsWith(heard[..heard.IndexOf('[', StringComparison.Ordinal)], last);
        }
        else
        {
            Assert.Equal(heard, last);
        }

        // Two entries in total prove that the purchase was reported once, not failed and then
        // delivered as well.
        Assert.Equal(["initialized", last], pay.Listener.Heard);
        // One request even for the HTTP error and the lost connection shows that this store does
        // not retry a verification.
        Assert.Equal(choice == "None" ? 1 : 0, pay.Peer.Journal.For(VerifyPath).Count);
        if (answer == "drop")
        {
            // Paid at the server but never answered: the server holds it for the next question.
            Assert.True(pay.RunUntil(() => pay.Peer.UnrewardedCount("10001", "42") == 1));
        }

        Assert.False(store.IsPaying);

        // Nothing is left pending: the next purchase opens a new dialog.
        store.StartPay("o-2", "gems_300");
        Assert.NotNull(store.Dialog);
        Assert.NotSame(dialog, store.Dialog);
    }

    /// <summary>
    /// Pins the request the server receives: the keys in their exact order, uid as a number and
    /// order_create as a boolean. It then buys the same order again to show how this store treats
    /// an order that is already finished.
    /// </summary>
    [Fact]
    public void The_verify_body_has_the_fake_stores_keys_in_order_with_their_kinds()
    {
        using var pay = new PayHost();
        var store = pay.StartFakeStore();
        store.StartPay("o-7", "month");
        store.Dialog!.OnClickBuy();
        Assert.True(pay.RunUntil(() => pay.Listener.Delivered.Count == 1));

        string body = Assert.Single(pay.Peer.BodiesOf(VerifyPath));
        Assert.Equal(["order_id", "package", "plat", "store_id", "account", "uid", "sid", "device_id", "third_receipt", "pay_result", "order_create", "pay_type", "pay_price"], SdkHost.Keys(body));
        var root = JsonDocument.Parse(body).RootElement;
        Assert.Equal(JsonValueKind.Number, root.GetProperty("uid").ValueKind);
        Assert.Equal(42, root.GetProperty("uid").GetInt64());
        Assert.Equal(JsonValueKind.False, root.GetProperty("order_create").ValueKind);
        // The receipt is simply the order id in this store, and the price goes out as text with
        // two decimals. Reading through S also checks the kinds, since a number here would throw.
        Assert.Equal(
            ("o-7", "fake", "store.month", "10001", "7", "o-7", "success", "subs", "30.50"),
            (S(root, "order_id"), S(root, "plat"), S(root, "store_id"), S(root, "account"), S(root, "sid"), S(root, "third_receipt"), S(root, "pay_result"), S(root, "pay_type"), S(root, "pay_price")));
        Assert.False(string.IsNullOrEmpty(S(root, "package")));
        Assert.False(string.IsNullOrEmpty(S(root, "device_id")));
        var entry = Assert.Single(pay.Peer.Journal.For(VerifyPath));
        Assert.Equal("application/json;charset=utf-8", entry.Headers["Content-Type"]);
        // The game gets back its own id, "month", although the server was sent "store.month".
        Assert.Equal(new PayEventArgs { OrderId = "o-7", ProductId = "month" }.ProductId, pay.Listener.Delivered[0].ProductId);

        // The server has finished the order: asking again is answered 9, a failure in this store.
        store.StartPay("o-7", "month");
        store.Dialog!.OnClickBuy();
        Assert.True(pay.RunUntil(() => pay.Listener.Heard.Count == 3));
        Assert.StartsWith("failed VerifyOrderIdFailed [{\"code\":9", pay.Listener.Heard[^1]);
    }

    /// <summary>
    /// The second row fixes the order of the checks: an unknown product is reported as
    /// InvalidProductId even while another purchase is pending.
    /// </summary>
    public static TheoryData<string, bool, string, string> Refusals => new()
    {
        // product, player set up, first purchase pending, what the game hears
        { "nothing", true, "", "failed InvalidProductId [] nothing" },
        { "nothing", true, "gems_60", "failed InvalidProductId [] nothing" },
        { "gems_60", false, "", "failed InitializeFailed [Initialize Player error.] gems_60" },
        { "gems_300", true, "gems_60", "failed OtherProductPaying [] gems_300" },
    };

    /// <summary>
    /// A refusal is heard before StartPay returns, so no frame is stepped before the listener is
    /// read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_purchase_the_store_cannot_take_is_refused_and_leaves_an_open_dialog_alone(string product, bool player, string pending, string heard)
    {
        using var pay = new PayHost();
        var store = pay.StartFakeStore(player: player);
        UPayDummyStoreUI? open = null;
        if (pending.Length > 0)
        {
            store.StartPay("first", pending);
            open = store.Dialog;
            Assert.NotNull(open);
        }

        store.StartPay("second", product);
        Assert.Equal(heard, pay.Listener.Heard[^1]);
        // With nothing pending both sides are null, so this also proves that a refused purchase
        // opens no dialog.
        Assert.Same(open, store.Dialog);
        Assert.Empty(pay.Peer.Journal.Entries);
    }

    /// <summary>
    /// The template is written while the host is being set up, before the store asks for it. The
    /// dialog component sits on a child, "panel", so closing has to destroy the whole tree from the
    /// root; removing only the panel would leave the root behind.
    /// </summary>
    [Fact]
    public void The_dialog_is_built_from_its_template_and_draws_the_question()
    {
        using var pay = new PayHost(o => File.WriteAllText(Path.Combine(o.ReadOnlyDataPath, "resources", DummyPayController.DialogResource + ".json"),
            """{"name":"Dialog root","children":[{"name":"panel","components":[{"type":"QV.NativeCore.Impl.UPayDummyStoreUI"}]}]}"""));
        var canvas = new Stage.RecordingCanvas(1280, 720);
        pay.Host.Canvas = canvas;
        var store = pay.StartFakeStore();
        store.StartPay("o-1", "gems_60");
        Assert.Equal("panel", store.Dialog!.Owner.Name);
        Assert.Equal("Dialog root", store.Dialog.Owner.Root.Name);
        // Texts reach the canvas only when a frame is drawn, so one step is needed before looking
        // for the question.
        pay.Step();
        Assert.Contains(canvas.VisibleTexts, t => t.StartsWith("是否花费¥1.00购买 gems_60?", StringComparison.Ordinal));
        var root = store.Dialog.Owner.Root;
        store.Dialog.OnClickCancel();
        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void Clicks_choose_a_simulated_result_in_the_drop_down_and_press_buy()
    {
        using var pay = new PayHost();
        var canvas = new Stage.RecordingCanvas(1280, 720);
        pay.Host.Canvas = canvas;
        var store = pay.StartFakeStore();
        pay.SettleQuestion();
        store.StartPay("o-1", "gems_60");
        // The first click looks up its label among drawn texts, so the dialog must have been drawn
        // once.
        pay.Step();

        // Open the list, pick "NativePayFailed", then Buy: each click lands on what the last frame drew.
        Click(pay, canvas, "None  ▼");
        Click(pay, canvas, "NativePayFailed");
        Assert.Equal("NativePayFailed", store.Dialog!.SelectedOption);
        Click(pay, canvas, "Buy");
        Assert.Null(store.Dialog);
        Assert.Equal("failed NativePayFailed [] gems_60", pay.Listener.Heard[^1]);
        Assert.Empty(pay.Peer.Journal.For(VerifyPath));
    }

    /// <summary>
    /// Finds the last drawn text equal to the label and clicks its centre: a text at x 100 with
    /// width 40 is hit at x 120. A label that was not drawn makes Last throw. The three frames let
    /// the click take effect and redraw the dialog for the next call.
    /// </summary>
    private static void Click(PayHost pay, Stage.RecordingCanvas canvas, string label)
    {
        var text = canvas.Commands.Last(c => c.Text == label).Bounds;
        pay.Host.InputSource = new Stage.ScriptedInput().Click(text.X + text.Width / 2, text.Y + text.Height / 2);
        pay.Step(3);
    }

    /// <summary>
    /// Accepts only JSON strings: GetString throws on a number or a boolean, and GetProperty throws
    /// when the key is missing.
    /// </summary>
    private static string S(JsonElement root, string name) => root.GetProperty(name).GetString()!;
}
