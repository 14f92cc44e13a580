/*
 * Checks what the static UDownload facade answers before any download is set up: readable sizes
 * and speeds, InitDownload's refusals and early exits, and the empty snapshot. Because xUnit
 * builds the class anew for each test, each gets a fresh host with a report sink on it.
 */
using System.Globalization;
using QV.UNet.Utility;
using QVFramework;
using QVFramework.Download;
using TestSupport;

namespace Client.Tests.Download;

public sealed class UDownloadFacadeTests : IDisposable
{
    private readonly TemporaryHost test = new();
    /// <summary>
    /// Given the test's host, the sink creates none of its own, and reports of the facade's host
    /// land in it.
    /// </summary>
    private readonly RecordingReportSink reports;
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public UDownloadFacadeTests()
    {
        reports = new RecordingReportSink(test.Host);
        // The expected texts use "." as decimal separator, which another culture could change.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        // The sink goes before the host, since its Dispose still writes to the host's services.
        reports.Dispose();
        test.Dispose();
    }

    /// <summary>
    /// The unit moves up only above 1024, not at it: 1024 stays "1024.00B", while 1025 / 1024 gives
    /// "1.00KB". 0 and 1 carry no decimals, and TB is the last unit, so 2^51 bytes read
    /// "2048.00TB".
    /// </summary>
    public static TheoryData<long, string> Sizes => new()
    {
        { 0, "0B" },
        { 1, "1B" },
        { 2, "2.00B" },
        { 500, "500.00B" },
        { 1024, "1024.00B" },
        { 1025, "1.00KB" },
        { 1536, "1.50KB" },
        { 1024L * 1024, "1024.00KB" },
        { 1024L * 1024 * 3 / 2, "1.50MB" },
        { (1L << 30) + 1, "1.00GB" },
        { (1L << 40) * 5, "5.00TB" },
        { (1L << 50) * 2, "2048.00TB" },
    };

    /// <summary>
    /// Same steps as for sizes but with three decimals: 1536 / 1024 gives "1.500KB/S". Values up to
    /// 1 are printed plainly.
    /// </summary>
    public static TheoryData<float, string> Speeds => new()
    {
        { 0f, "0B/S" },
        { 0.5f, "0.5B/S" },
        { 1f, "1B/S" },
        { 1024f, "1024.000B/S" },
        { 1536f, "1.500KB/S" },
        { 1024f * 1024 * 2.25f, "2.250MB/S" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Sizes_read_in_the_largest_unit_below_them(long bytes, string expected) =>
        Assert.Equal(expected, UDownload.GetReadableSize(bytes));

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Speeds_read_per_second_in_the_largest_unit_below_them(float speed, string expected) =>
        Assert.Equal(expected, UDownload.GetReadableSpeed(speed));

    [Fact]
    public void Init_before_setup_is_refused_with_the_integration_text()
    {
        var reply = new UNetUtility.RspVsn { vsn = "9.9.9", md5 = "0123", cdnUrl = [] };

        var error = Assert.Throws<GameFrameworkException>(() => UDownload.InitDownload(reply, "game-a", 4, null));

        Assert.Equal("接入流程错误,需要先调用Setup,再调用InitResources,等待InitResources完成后才可以热更新", error.Message);
        // The game code is stored even though the call was refused.
        Assert.Equal("game-a", UDownload.GameCode);
    }

    /// <summary>
    /// The third row has an md5, so its version alone stops the update, and the empty-md5 report
    /// must be absent.
    /// </summary>
    public static TheoryData<string?, string?, bool> NothingToUpdate => new()
    {
        // md5, vsn, whether the "Init" report is sent
        { "", "9.9.9", true },
        { null, "9.9.9", true },
        { "0123", "1.0.0", false },
    };

    [Theory]
    [MemberData(nameof(NothingToUpdate))]
    public void A_reply_without_list_or_with_this_version_needs_no_update(string? md5, string? vsn, bool reported)
    {
        var reply = new UNetUtility.RspVsn { vsn = vsn, md5 = md5, cdnUrl = [] };

        Assert.False(UDownload.InitDownload(reply, "game-b", 4, null));

        Assert.Equal("game-b", UDownload.GameCode);
        Assert.Equal(reported, reports.Records.Any(r => r.Name == "Init" && r.Extra == "No need to hot update because of empty md5"));
        // The reply does carry a CDN array, so null shows that the call returned before handing it
        // on.
        Assert.Null(GameFramework.Instance!.GetModule<DownloaderComponent>()!.CdnUrls);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1, 2")]
    [InlineData("not json")]
    public void A_reply_text_that_is_no_reply_names_the_argument(string json)
    {
        // Empty, cut-off and non-JSON text all end in the same exception instead of a parser
        // error.
        var error = Assert.Throws<ArgumentNullException>(() => UDownload.InitDownload(json, "game", 4, null));
        Assert.Equal("vsnConfigJson", error.ParamName);
    }

    [Fact]
    public void The_snapshot_before_init_is_all_zero()
    {
        // Even before init the facade returns a snapshot object, not null.
        DetailInfo info = UDownload.GetDetailInfo()!;

        Assert.Equal(0, info.state);
        Assert.Equal(0, info.totalFileCount);
        Assert.Equal(0L, info.totalLength);
        Assert.Equal(0f, info.progress);
        Assert.Empty(info.groupInfos);
        Assert.False(UDownload.GetPauseState());
    }
}
