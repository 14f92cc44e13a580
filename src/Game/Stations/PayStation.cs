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
                string orderId = $"sample-{Environment.TickCount64:x}-{++orders}";
                started.Add(orderId);
                SetLine(1, $"order {orderId}: {id} in the store…", Dim);
                controller.StartPay(orderId, id);
            }
        }
    }

    public override void Draw(ICanvas canvas, float x, float y, float width, float height, float unit)
    {
        // The store's line, one row of Buy buttons (one per product), then the last order's result.
        base.Draw(canvas, x, y, width, Math.Min(height, unit * 1.5f), unit);
        float top = y + unit * 1.6f;
        float rowHeight = unit * 1.6f;
        if (host is null || top + rowHeight > y + height)
        {
            return;
        }

        float gap = unit * 0.4f;
        int count = products.Count + 1;
        float buttonWidth = (width - gap * (count - 1)) / count;
        float size = unit * 0.85f;
        for (int i = 0; i < count; i++)
        {
            var (label, key) = i < products.Count ? (products[i].Label, buyKeys[products[i].Id]) : ("Next store", nextStoreKey);
            var button = new Rect(x + i * (buttonWidth + gap), top, buttonWidth, rowHeight);
            canvas.FillRect(button.X, button.Y, button.Width, button.Height, host.Input.IsHeld(key) ? Good : host.Input.IsOver(key) ? Dim : Color.FromHex(0x3A5068));
            var measured = canvas.MeasureText(label, size);
            canvas.DrawText(label, button.X + Math.Max(0, (button.Width - measured.Width) / 2), button.Y + (button.Height - measured.Height) / 2, size, Text);
            host.Input.AddHitArea(key, canvas, button);
        }

        top += rowHeight + unit * 0.3f;
        for (int i = 1; i < Lines.Count; i++)
        {
            foreach (var part in TextLayout.Wrap(canvas, Lines[i].Text, unit, width))
            {
                if (top + unit * 1.4f > y + height)
                {
                    return;
                }

                canvas.DrawText(part, x, top, unit, Lines[i].Color);
                top += unit * 1.4f;
            }
        }
    }

    public void OnInitializeFailed(InitializationFailReason reason) => SetLine(0, "store: not initialised: " + reason, Bad);

    public void OnInitialized(IPayController payController, IPayExtension? extension)
    {
        controller = payController;
        products.Clear();
        foreach (var (id, product) in payController.Products)
        {
            products.Add((id, $"{product.Metadata?.LocalizedTitle} {product.Metadata?.LocalizedPriceString}"));
            buyKeys.TryAdd(id, new object());
        }

        ShowCounts();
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
