/*
 * Checks how the configuration builder and the product collection treat prices, groups and
 * repeated ids, and which input UPay refuses. The builder and collection tests work on plain
 * objects, while those that need a store or a player go through PayHost, since UPay acts on the
 * shared PayService instance. There the order of calls counts: the store is set up first and the
 * player after it, otherwise the player is dropped.
 */
using System.Text.Json;
using Client.Tests.Sdk;
using QV.NativeCore;
using Stage;

namespace Client.Tests.Pay;

/// <summary>The product model and the facade's rules, without a pay server.</summary>
public sealed class PayModelTests
{
    [Fact]
    public void A_product_keeps_its_price_digits_shows_yuan_and_a_second_id_is_logged_and_skipped()
    {
        // The host is here for its log: a repeated id is reported as an error line and not thrown,
        // so run.Errors is the way to see it.
        using var run = new SdkHost();
        var builder = PayHost.Builder();
        // Repeats an id the builder already holds, with another store id and price. The checks
        // below must still see the first entry: three products, 6.00 and store.gems60.
        builder.AddProduct("gems_60", ProductType.Consumable, "other.store.id", new ConfigurationBuilder.Metadata("again", "again"), "1.00");

        Assert.Equal(3, builder.products.Count);
        var metadata = builder.productsMetadata["gems_60"];
        Assert.Equal(("¥6.00", "CNY", 6.00m, "60 gems", "pouch"), (metadata.LocalizedPriceString, metadata.ISOCurrencyCode, metadata.LocalizedPrice, metadata.LocalizedTitle, metadata.LocalizedDescription));
        // Comparing decimals cannot tell 6.00 from 6, but the text can, because a decimal keeps
        // the scale it was parsed with.
        Assert.Equal("6.00", builder._productDic["gems_60"].Price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("store.gems60", builder._productDic["gems_60"].StoreSpecificId);
        Assert.Contains(run.Errors, l => l.Message == "Already exist product id : gems_60");
        // A price that is no number must fail before the product is stored, so that the exception
        // leaves no half-made entry behind.
        Assert.Throws<FormatException>(() => builder.AddProduct("bad", ProductType.Consumable, "s", default, "six"));
        Assert.False(builder._productDic.ContainsKey("bad"));
    }

    [Fact]
    public void A_group_lists_its_store_ids_in_order_and_the_definition_writes_its_four_keys()
    {
        // m1 and m2 share the group "cards" and solo names none, so productsGroup ends with
        // exactly one entry, holding "a" and "b" in the order they were added.
        var builder = new ConfigurationBuilder();
        builder.AddProduct("m1", ProductType.Subscription, "a", default, "1", "cards");
        builder.AddProduct("m2", ProductType.Subscription, "b", default, "2.50", "cards");
        builder.AddProduct("solo", ProductType.Consumable, "c", default, "3");

        var group = builder.productsGroup["cards"];
        Assert.Equal(["a", "b"], group);
        Assert.Single(builder.productsGroup);
        string info = builder._productDic["m1"].GetPlatformInfo(group);
        // The list covers the whole group, so m1's own store id "a" is in it too.
        Assert.Equal("""{"oldProductIds":["a","b"]}""", info);

        string json = builder._productDic["m2"].ToJson();
        Assert.Equal(["ProductId", "StoreSpecificId", "ProductType", "Price"], SdkHost.Keys(json));
        var root = JsonDocument.Parse(json).RootElement;
        // The product type is written as its number (2 for a subscription) and the price as a JSON
        // number, not as text.
        Assert.Equal((2, 2.50m), (root.GetProperty("ProductType").GetInt32(), root.GetProperty("Price").GetDecimal()));
    }

    [Fact]
    public void The_collection_ignores_a_second_id_and_finds_the_first_product_of_a_store_id()
    {
        // p1 and p2 share a store id, which is allowed; the third call repeats the id p1 and is
        // dropped whole, so its store id "other" must not be found either.
        var collection = new ProductCollection();
        var first = new Product(new ProductDefinition { ProductId = "p1", StoreSpecificId = "shared" }, null);
        collection.AddProduct(first);
        collection.AddProduct(new Product(new ProductDefinition { ProductId = "p2", StoreSpecificId = "shared" }, null));
        collection.AddProduct(new Product(new ProductDefinition { ProductId = "p1", StoreSpecificId = "other" }, null));

        Assert.Equal(["p1", "p2"], collection.Select(p => p.Key));
        Assert.Same(first, collection.GetProductByStoreId("shared"));
        Assert.Null(collection.GetProductByStoreId("other"));
        Assert.Null(collection.GetProduct("p3"));
    }

    /// <summary>
    /// Platform 3 has an empty name, which is a valid answer and not an error. 7 and -1 lie just
    /// outside the known range and must throw, which null marks.
    /// </summary>
    public static TheoryData<int, string?> PlatformNames => new()
    {
        { 0, "fake" }, { 1, "google_play" }, { 2, "ios" }, { 3, "" }, { 4, "windows" }, { 5, "wechat_game" }, { 6, "mini_program" },
        { 7, null }, { -1, null },
    };

    [Theory]
    [MemberData(nameof(PlatformNames))]
    public void Every_platform_has_its_wire_name_and_others_are_refused(int platform, string? name)
    {
        if (name == null)
        {
            Assert.Equal("Invalid Platform type.", Assert.Throws<NotImplementedException>(() => UPay.GetPayPlatformName((PayPlatform)platform)).Message);
            return;
        }

        Assert.Equal(name, UPay.GetPayPlatformName((PayPlatform)platform));
    }

    [Fact]
    public void Pay_types_are_subs_for_subscriptions_and_inapp_otherwise()
    {
        Assert.Equal(["inapp", "inapp", "subs"], new[] { ProductType.Consumable, ProductType.NonConsumable, ProductType.Subscription }.Select(UPay.GetPayNameWithPlatform));
    }

    /// <summary>
    /// Account or user text that is no number becomes 0 instead of an error: "abc" with "42" gives
    /// account 0 and role 42. A negative account and the largest long pass unchanged. Only the
    /// empty server id is refused.
    /// </summary>
    public static TheoryData<string, string, string, long, long, string?> Players => new()
    {
        // sid, account text, user id text, account, role, error
        { "7", "abc", "42", 0, 42, null },
        { "7", "10001", "x", 10001, 0, null },
        { "7", "-5", "9223372036854775807", -5, long.MaxValue, null },
        { "", "1", "2", 0, 0, "ServerId can't is empty." },
    };

    [Theory]
    [MemberData(nameof(Players))]
    public void The_role_that_enters_the_game_becomes_the_pay_player(string sid, string account, string user, long accountId, long roleId, string? error)
    {
        using var pay = new PayHost();
        // The store comes up without a player, so that the call under test is the first to set
        // one.
        pay.StartFakeStore(player: false);
        var role = new RoleInfo { sid = sid, accountId = account, userId = user };
        if (error != null)
        {
            Assert.StartsWith(error, Assert.Throws<ArgumentNullException>(() => UPay.UPayPlayerInit(role)).Message);
            // A refused role must leave the store without a player, not with a partly filled one.
            Assert.False(pay.Service.PayStore!.IsInitializePlayer);
            return;
        }

        UPay.UPayPlayerInit(role);
        Assert.Equal((sid, accountId, roleId), (pay.Service.Builder!.ServerId, UPay.AccountId(), UPay.RoleId()));
        Assert.True(pay.Service.PayStore!.IsInitializePlayer);
    }

    [Fact]
    public void Misuse_of_the_store_set_up_is_refused_at_once()
    {
        using var pay = new PayHost();
        Assert.Equal("Products can't is empty.", Assert.Throws<ArgumentException>(() => UPay.InitializeStore(pay.Listener, new ConfigurationBuilder())).Message);
        Assert.StartsWith("payListener can't is null.", Assert.Throws<ArgumentNullException>(() => UPay.InitializeStore(null!, PayHost.Builder())).Message);
        // The cast puts an undefined value into the enum; the builder accepts it, and the refusal
        // comes only from InitializeStore.
        var invalid = PayHost.Builder((PayPlatform)9);
        Assert.Equal("Invalid PayPlatform 9", Assert.Throws<NotImplementedException>(() => UPay.InitializeStore(pay.Listener, invalid)).Message);
        Assert.Equal("Only support windows standlone", Assert.Throws<NotImplementedException>(() => UPay.InitializeStore(pay.Listener, PayHost.Builder(PayPlatform.WindowsStore))).Message);
        Assert.Equal("", UPay.GetPayPlatformName(PayPlatform.Domestic));
    }

    [Fact]
    public void A_player_set_up_before_the_store_is_logged_and_not_replayed()
    {
        using var pay = new PayHost();
        // With no store yet, the call logs a line and returns without throwing. The role is not
        // kept, so the store set up below still has no player until UPayPlayerInit is called
        // again.
        UPay.UPayPlayerInit(new RoleInfo { sid = "7", accountId = "1", userId = "2" });
        Assert.Contains(pay.Run.Log.Lines, l => l.Message == "UPay did not active,ignore setup Upay player info");
        Assert.Equal("", UPay.GetPayPlatformName());

        var store = pay.StartFakeStore(player: false);
        Assert.False(store.IsInitializePlayer);
        Assert.Equal("fake", UPay.GetPayPlatformName());
    }
}
