/*
 * Checks arguments and passes store setup, pay check setup and player setup on to
 * PayService.Instance, and turns platforms and product types into their wire names. It stores
 * nothing itself: the account, the role and the platform are read through PayService.Current and
 * its Builder at each call. AccountId and RoleId throw while there is no builder, whereas
 * GetPayPlatformName without arguments gives the empty text.
 */
using System.Globalization;
using QV.Log;

namespace QV.NativeCore;

/// <summary>The pay service's static door for game code.</summary>
public static class UPay
{
    public const string PayType_InApp = "inapp";
    public const string PayType_Subs = "subs";
    public const string VerifyOrderInterfece = "client_check_payment";

    /// <summary>
    /// An empty product list or a missing listener is reported as fatal before the throw, so the
    /// log has it even when a caller swallows the exception. A null builder throws without a
    /// report. The service is reached only after all three checks pass.
    /// </summary>
    public static void InitializeStore(IPayListener payListener, ConfigurationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (builder.products.Count == 0)
        {
            const string empty = "Products can't is empty.";
            ULogClient.ReportFatal(PayService.ReportType, nameof(InitializeStore), empty);
            throw new ArgumentException(empty);
        }

        if (payListener == null)
        {
            const string missing = "payListener can't is null.";
            ULogClient.ReportFatal(PayService.ReportType, nameof(InitializeStore), missing);
            throw new ArgumentNullException(nameof(payListener), missing);
        }

        PayService.Instance.InitializeStore(payListener, builder);
    }

    public static void InitializePayCheck(IPayAntiAddictionListener antiListener) => PayService.Instance.InitializePayCheck(antiListener);

    /// <summary>Does nothing: the player is set up by <see cref="UPayPlayerInit"/> when a role enters the game.</summary>
    public static void InitializePlayer(string serverId, long accountId, long roleId)
    {
    }

    /// <summary>The role that entered the game becomes the pay player (account 0 or role 0 when not a number).</summary>
    public static void UPayPlayerInit(RoleInfo roleInfo)
    {
        ArgumentNullException.ThrowIfNull(roleInfo);
        if (string.IsNullOrEmpty(roleInfo.sid))
        {
            throw new ArgumentNullException(nameof(roleInfo), "ServerId can't is empty.");
        }

        // TryParse keeps a bad id from stopping role entry: "123" gives 123, while null, "12a" or
        // a number too large for a long gives 0.
        long accountId = long.TryParse(roleInfo.accountId, NumberStyles.Integer, CultureInfo.InvariantCulture, out long a) ? a : 0;
        long roleId = long.TryParse(roleInfo.userId, NumberStyles.Integer, CultureInfo.InvariantCulture, out long r) ? r : 0;
        PayService.Instance.InitializePlayer(roleInfo.sid, accountId, roleId);
    }

    /// <summary>The wire name of the configured platform; the empty text before a store is set up.</summary>
    public static string GetPayPlatformName()
    {
        ConfigurationBuilder? builder = PayService.Current?.Builder;
        return builder == null ? string.Empty : GetPayPlatformName(builder.PayPlatform);
    }

    /// <summary>
    /// Domestic yields the same empty text as a missing builder, so an empty result doesn't tell
    /// the two apart. A platform added to the enum needs an arm here, or this throws.
    /// </summary>
    public static string GetPayPlatformName(PayPlatform platform) => platform switch
    {
        PayPlatform.Fake => "fake",
        PayPlatform.GoogleStore => "google_play",
        PayPlatform.AppleStore => "ios",
        PayPlatform.Domestic => string.Empty,
        PayPlatform.WindowsStore => "windows",
        PayPlatform.WeChatMini => "wechat_game",
        PayPlatform.MiniProgram => "mini_program",
        _ => throw new NotImplementedException("Invalid Platform type."),
    };

    public static long AccountId() => Configured().AccountId;

    public static long RoleId() => Configured().RoleId;

    public static string GetPayNameWithPlatform(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        return GetPayNameWithPlatform(product.Definition.ProductType);
    }

    /// <summary>
    /// Only Subscription maps to "subs"; every other product type, including one added later, is
    /// sent as "inapp".
    /// </summary>
    public static string GetPayNameWithPlatform(ProductType productType) =>
        productType == ProductType.Subscription ? PayType_Subs : PayType_InApp;

    /// <summary>
    /// A missing service and a service without a builder end in the same exception.
    /// </summary>
    private static ConfigurationBuilder Configured() =>
        PayService.Current?.Builder ?? throw new InvalidOperationException("The pay store is not initialised.");
}
