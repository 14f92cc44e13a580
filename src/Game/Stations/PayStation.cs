using QV.NativeCore;
using Stage;

namespace QV.Launch;

/// <summary>
/// In-app purchases: the products with their store prices and a Buy button each, and a button that moves
/// to the next store (development, Android, iOS, mainland channel, PC hall), the desktop playing that
/// device. A purchase goes through the chosen store's controller and the store stand-in, the pay server
/// verifies it (the mainland channel's answer is trusted) and the station shows the order's result and
/// what was delivered, replayed undelivered orders included.
/// </summary>
public sealed class PayStation : Station, IPayListener
{
    private readonly List<(string Id, string Label)> products = new();
    private readonly Dictionary<string, object> buyKeys = new(StringComparer.Ordinal);
    private readonly HashSet<string> started = new(StringComparer.Ordinal);
    private readonly object nextStoreKey = new();
    private static readonly PayPlatform[] Stores = [PayPlatform.Fake, PayPlatform.GoogleStore, PayPlatform.AppleStore, PayPlatform.Domestic, PayPlatform.WindowsStore];
    private int store;
    private string androidPlatform = "Android";
    private FrameHost? host;
    private IPayController? controller;
    private int orders;
    private int delivered;

    public override string Title => "Pay";

    public override void Start(SceneObject screen)
    {
        // The stores answer through the native SDK: without its start there is nothing to buy from.
        if (!QV.OskelSettings.StartOnLaunch.Read(screen.Host.Settings))
        {
            SetLine(0, "not started (the stores need the native SDK start)", Dim);
            ReportOutcome(false, "not started (the stores need the native SDK start)");
            return;
        }

        host = screen.Host;
        androidPlatform = host.App.PlatformName;
        StartStore();
        StageLog.Info("[PayStation] pay server " + PayService.Instance.PayServerUrl);
    }

    // The desktop plays the device of the chosen store, then sets the store up with the sample's products.
    private void StartStore()
    {
        PayPlatform platform = Stores[store];
        var stand = StoreStandIns.For(host!);
        host!.App.PlatformName = platform switch
        {
            PayPlatform.AppleStore => QV.NativeCore.Apple.ApplePayNativeInterface.IosPlatformName,
            PayPlatform.WindowsStore => QV.NativeCore.Windows.WindowsChannelManager.StandalonePlatformName,
            _ => androidPlatform,
        };
        stand.AndroidStore = platform == PayPlatform.Domestic ? NativeStore.Channel : NativeStore.PlayStore;
        if (platform == PayPlatform.WindowsStore)
        {
            host.App.SetCommandLine(stand.Hall.LaunchArguments());
        }

        var builder = new ConfigurationBuilder { PayPlatform = platform };
        builder.AddProduct("gems_60", ProductType.Consumable, "com.qv.sample.gems60", new ConfigurationBuilder.Metadata("60 gems", "A pouch of gems"), "6.00");
        builder.AddProduct("gems_300", ProductType.Consumable, "com.qv.sample.gems300", new ConfigurationBuilder.Metadata("300 gems", "A chest of gems"), "30.00");
        builder.AddProduct("month_card", ProductType.Subscription, "com.qv.sample.month", new ConfigurationBuilder.Metadata("Month card", "Daily gems for 30 days"), "30.00");
        controller = null;
        products.Clear();
        SetLine(0, "store: starting " + platform + "…", Dim);
        SetLine(1, string.Empty, Dim);
        try
        {
            UPay.InitializeStore(this, builder);
        }
        catch (NotImplementedException e)
        {
            SetLine(0, $"store {platform}: {e.Message}", Bad);
            return;
        }

        // What the SDK facade does when a role enters the game.
        UPay.UPayPlayerInit(new QV.NativeCore.RoleInfo { sid = "1", accountId = "10001", userId = "42" });
        ShowCounts();
    }

    public override void Update()
    {
        if (host is null)
        {
            return;
        }

        if (host.Input.WasClicked(nextStoreKey))
        {
            store = (store + 1) % Stores.Length;
            StartStore();
            return;
        }

        if (controller is null)
        {
            return;
        }

        foreach (var (id, _) in products)
        {
            if (host.Input.WasClicked(buyKeys[id]))
            {
                string orderId = $"sample-{Engine.TimeProvider.GetTimestamp():x}-{++orders}";
                started.Add(orderId);
                SetLine(1, $"order {orderId}: {id} in the store…", Dim);
                controller.StartPay(orderId, id);
            }
        }
    }

    public override float Measure(ICanvas canvas, float width, float unit)
    {
        float top = MeasureLines(canvas, 0, width, unit, to: 1);
        var buttons = Buttons(canvas, width, unit);
        float rows = buttons.Count == 0 ? 0 : buttons.Max(b => b.Area.Bottom) + unit * 0.3f;
        return top + rows + MeasureLines(canvas, 1, width, unit);
    }

    public override void Draw(ICanvas canvas, float x, float y, float width, float height, float unit)
    {
        // The store's line, the Buy buttons (one per product, with its price) and the next store's, then the last order's result.
        y = DrawLines(canvas, 0, x, y, width, unit, to: 1);
        var buttons = Buttons(canvas, width, unit);
        foreach (var (label, key, area) in buttons)
        {
            DrawButton(canvas, host!.Input, key, new Rect(x + area.X, y + area.Y, area.Width, area.Height), label, unit);
        }

        y += buttons.Count == 0 ? 0 : buttons.Max(b => b.Area.Bottom) + unit * 0.3f;
        DrawLines(canvas, 1, x, y, width, unit);
    }

    // The buttons laid out left to right, on as many rows as the width needs, relative to the row's top left.
    private List<(string Label, object Key, Rect Area)> Buttons(ICanvas canvas, float width, float unit)
    {
        var buttons = new List<(string, object, Rect)>();
        if (host is null)
        {
            return buttons;
        }

        float gap = unit * 0.4f, x = 0, y = 0;
        foreach (var (label, key) in products.Select(p => (p.Label, buyKeys[p.Id])).Append(("Next store", nextStoreKey)))
        {
            float buttonWidth = Math.Min(width, ButtonWidth(canvas, label, unit));
            if (x > 0 && x + buttonWidth > width)
            {
                x = 0;
                y += ButtonHeight(unit) + gap;
            }

            buttons.Add((label, key, new Rect(x, y, buttonWidth, ButtonHeight(unit))));
            x += buttonWidth + gap;
        }

        return buttons;
    }

    public void OnInitializeFailed(InitializationFailReason reason)
    {
        SetLine(0, "store: not initialised: " + reason, Bad);
        ReportOutcome(false, $"store {Stores[store]} not initialised: {reason}");
    }

    public void OnInitialized(IPayController controller, IPayExtension? extension)
    {
        this.controller = controller;
        products.Clear();
        foreach (var (id, product) in controller.Products)
        {
            products.Add((id, $"{product.Metadata?.LocalizedTitle} {product.Metadata?.LocalizedPriceString}"));
            buyKeys.TryAdd(id, new object());
        }

        ShowCounts();
        ReportOutcome(true, $"store {Stores[store]} ready with {products.Count} products");
        SetLine(1, Stores[store] == PayPlatform.Fake ? "Buy asks the development store first" : "Buy goes to the store stand-in, then the pay server", Dim);
    }

    private void ShowCounts() => SetLine(0, $"{PayService.Instance.PayStore?.GetType().Name ?? "no store"} ({Stores[store]}): {delivered} delivered", Good);

    public void OnPurchaseFailed(PayFailReason reason, string errorMsg, string productId)
    {
        SetLine(1, $"{productId}: failed, {reason}" + (errorMsg.Length > 0 ? ": " + errorMsg : string.Empty), Bad);
        StageLog.Info($"[PayStation] {productId} failed: {reason} {errorMsg}");
    }

    public void ProcessPurchase(PayEventArgs eventArgs)
    {
        delivered++;
        bool replayed = !started.Remove(eventArgs.OrderId);
        ShowCounts();
        SetLine(1, $"order {eventArgs.OrderId}: {eventArgs.ProductId} delivered" + (replayed ? " (replayed)" : string.Empty), Good);
        StageLog.Info($"[PayStation] delivered {eventArgs.ProductId} of order {eventArgs.OrderId}" + (replayed ? " (replayed)" : string.Empty));
    }
}
