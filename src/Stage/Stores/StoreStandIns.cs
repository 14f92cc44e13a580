using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stage;

/// <summary>Which store plug-in the native SDK stand-in carries: one per device build.</summary>
public enum NativeStore
{
    PlayStore,
    AppStore,
    Channel,
}

/// <summary>What the store does with the next purchase it is asked for.</summary>
public enum StoreOutcome
{
    Paid,
    Cancelled,
    Failed,

    /// <summary>The player changed a subscription plan: the store says so instead of selling.</summary>
    SubscriptionChanged,

    /// <summary>The store never answers.</summary>
    NoAnswer,
}

/// <summary>
/// The store and channel services of one host, standing in for what a device build carries: an Android
/// store plug-in (<see cref="PlayStoreStandIn"/>), an iOS store plug-in (<see cref="AppStoreStandIn"/>), a
/// mainland channel SDK (<see cref="ChannelStandIn"/>), all reached through the native SDK stand-in's
/// functions, and the PC hall client (<see cref="PcHallStandIn"/>) reached over its local channel. They
/// share one catalogue and one signing pair of their own (<see cref="StoreSigningKey"/>, in the key file
/// "stores.keyFile"): the pay server checks receipts with its public half.
/// </summary>
public sealed class StoreStandIns
{
    public const string KeyFileSetting = "stores.keyFile";
    public const string CatalogueFileSetting = "stores.catalogueFile";
    public const string AndroidStoreSetting = "stores.androidStore";

    /// <summary>The stand-ins' private key file; empty: <see cref="StoreSigningKey.DefaultFile"/>; a relative path is in the persistent folder.</summary>
    internal static readonly SettingKey<string> KeyFileKey = SettingKey.Text(KeyFileSetting, "");
    internal static readonly SettingKey<string> CatalogueFileKey = SettingKey.Text(CatalogueFileSetting, "store_catalogue.json");
    internal static readonly SettingKey<NativeStore> AndroidStoreKey = SettingKey.Choice(AndroidStoreSetting, NativeStore.PlayStore);

    // Read (or made) on the first signature: a run that sells nothing touches no key file.
    private readonly Lazy<ECDsa> signingKey;

    internal StoreStandIns(FrameHost host)
    {
        Host = host;
        string keyFile = KeyFileKey.Read(host.Settings);
        KeyFile = keyFile.Length == 0 ? StoreSigningKey.DefaultFile() : Path.GetFullPath(keyFile, host.App.PersistentDataPath);
        signingKey = new Lazy<ECDsa>(() => StoreSigningKey.LoadOrCreate(KeyFile));
        Catalogue = StoreCatalogue.Load(host, CatalogueFileKey.Read(host.Settings));
        AndroidStore = AndroidStoreKey.Read(host.Settings);
        Play = new PlayStoreStandIn(this);
        AppStore = new AppStoreStandIn(this);
        Channel = new ChannelStandIn(this);
        Hall = new PcHallStandIn(this);
    }

    public static StoreStandIns For(FrameHost host) => host.Get<StoreStandIns>();

    public FrameHost Host { get; }

    public StoreCatalogue Catalogue { get; }

    /// <summary>The file of the stand-ins' private key.</summary>
    public string KeyFile { get; }

    /// <summary>The public half of the signing pair (PEM): what a pay server checks receipts with.</summary>
    public string PublicKeyPem
    {
        get
        {
            ECDsa key = signingKey.Value;
            lock (key)
            {
                return key.ExportSubjectPublicKeyInfoPem();
            }
        }
    }

    /// <summary>The store plug-in of an Android build ("stores.androidStore").</summary>
    public NativeStore AndroidStore { get; set; }

    /// <summary>The plug-in that answers the store functions: the iOS one on "iOS", else the Android build's.</summary>
    public NativeStore Active => Host.App.PlatformName == "iOS" ? NativeStore.AppStore : AndroidStore;

    public PlayStoreStandIn Play { get; }

    public AppStoreStandIn AppStore { get; }

    public ChannelStandIn Channel { get; }

    public PcHallStandIn Hall { get; }

    /// <summary>Lays the store functions into the native SDK's answers; each goes to the active plug-in.</summary>
    internal void InstallInto(NativeScenario scenario)
    {
        foreach (string function in (string[])["Pay_queryProductDetails", "Pay_pay", "Pay_queryUncompleteTransaction", "Pay_consumeProduct", "Pay_beforeCheck",
            "Pay_removePendingTransactionItem", "Pay_retryVerifyCacheRemovePendingTransactions", "Pay_showHud", "Pay_hideHud"])
        {
            scenario.SetAsync(function, args => Active switch
            {
                NativeStore.AppStore => AppStore.Answer(function, args),
                NativeStore.Channel => Channel.Answer(function, args),
                _ => Play.Answer(function, args),
            });
        }

        foreach (string function in (string[])["Pay_checkPendingTransactionsCount", "Pay_dequeuePendingTransactionItem", "Pay_getAppReceipt"])
        {
            scenario.SetSync(function, args => Active == NativeStore.AppStore ? AppStore.Call(function) : null);
        }
    }

    internal string Sign(JsonObject payload)
    {
        ECDsa key = signingKey.Value;
        lock (key)
        {
            return StoreReceipt.Sign(key, payload.ToJsonString());
        }
    }

    internal static JsonObject Args(string args)
    {
        try
        {
            return (args.Length == 0 ? null : JsonNode.Parse(args)) as JsonObject ?? new JsonObject();
        }
        catch (JsonException)
        {
            return new JsonObject();
        }
    }

    /// <summary>The catalogue products of a product query's "products" list, in its order; unknown ids are left out.</summary>
    internal IEnumerable<StoreProduct> Asked(JsonObject call) =>
        (call["products"] as JsonArray ?? new JsonArray()).Select(id => Catalogue.Find(id?.ToString())).OfType<StoreProduct>();

    internal static string Text(JsonObject obj, string name) => obj[name] is JsonValue v ? v.ToString() : string.Empty;

    internal static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    internal static string NewId(string prefix) => prefix + Guid.NewGuid().ToString("N")[..16].ToUpperInvariant();

    /// <summary>The next outcome of a queue; paid when nothing was scripted.</summary>
    internal static StoreOutcome Next(Queue<StoreOutcome> outcomes)
    {
        lock (outcomes)
        {
            return outcomes.Count > 0 ? outcomes.Dequeue() : StoreOutcome.Paid;
        }
    }
}
