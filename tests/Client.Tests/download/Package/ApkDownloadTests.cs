/*
 * Drives ApkDownload against a loopback peer that serves one random package of 400,000 bytes. A
 * start makes the worker thread ask for the package's headers; the size is then offered to game
 * code, and the body is fetched after ResumeDownload or a move to the local network. Subscribe has
 * to be called before the start, so that completions, offers and snapshots land in the lists the
 * tests read. Waits go through the host's RunUntil, because the component works in frames.
 * Reports, the peer's journal and the installer's journal show the effects that raise no event.
 */
using System.Security.Cryptography;
using LocalServices.Package;
using LocalServices.Peers;
using QV.UNet.Utility;
using QVFramework;
using QVFramework.Download;
using Stage;
using TestSupport;

namespace Client.Tests.Download;

/// <summary>The package download as game code sees it: the facade, the component's frames and its worker thread.</summary>
public sealed class ApkDownloadTests : IDisposable
{
    /// <summary>
    /// Must match the file the constructor writes under the served folder, pkg/game-3.4.0.apk.
    /// </summary>
    private const string PackagePath = "/pkg/game-3.4.0.apk";
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly TemporaryHost test = new();
    private readonly DirectoryInfo served = Directory.CreateTempSubdirectory("qv-apk-facade-");
    private readonly List<(bool Success, int Code)> completions = [];
    private readonly List<long> offers = [];
    private readonly List<DetailInfo> snapshots = [];
    private byte[] package = [];
    private readonly RecordingReportSink reports;
    private readonly PackagePeer peer;

    private FrameHost Host => test.Host;

    // The host makes this thread its main thread with a frame-pumped context; the peer starts and stops
    // off it, or its continuations would wait for frames that never come.
    public ApkDownloadTests()
    {
        reports = new RecordingReportSink(Host);
        package = ApkRig.RandomPackage(400_000, 31);
        Directory.CreateDirectory(Path.Combine(served.FullName, "pkg"));
        File.WriteAllBytes(Path.Combine(served.FullName, "pkg", "game-3.4.0.apk"), package);
        peer = new PackagePeer(served.FullName);
        Task.Run(() => peer.StartAsync()).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Shuts the download down and runs one more frame while the peer, the report sink and the host
    /// still exist. The served folder goes last, after the peer that reads from it.
    /// </summary>
    public void Dispose()
    {
        ApkDownload.Shutdown();
        Host.Step();
        Task.Run(() => peer.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        reports.Dispose();
        test.Dispose();
        served.Delete(true);
    }

    private UNetUtility.RspVsn Reply(string? storeUrl) => new() { vsn = "3.4.17", storeUrl = storeUrl };

    private void Subscribe()
    {
        ApkDownload.OnDownloadCompleted += (success, code) => completions.Add((success, code));
        ApkDownload.OnConfirmDownload += size => offers.Add(size);
        // Copies the fields instead of keeping the object, so that a later change to it cannot
        // alter an earlier snapshot.
        ApkDownload.OnDownloadUpdate += info => snapshots.Add(new DetailInfo { state = info.state, stateChanged = info.stateChanged, currentLength = info.currentLength, totalLength = info.totalLength, progress = info.progress });
    }

    /// <summary>
    /// Looked up anew on each use; the framework must be running and have the module, or this fails
    /// on null.
    /// </summary>
    private ApkDownloaderComponent Component => GameFramework.Instance!.GetModule<ApkDownloaderComponent>()!;

    /// <summary>
    /// The suffix is compared with case and against the whole address, so ".APK" is refused and so
    /// is ".apk?x=1", where the query comes last.
    /// </summary>
    public static TheoryData<string?, bool> StoreUrls => new()
    {
        { "http://127.0.0.1:1/game.apk", true },
        { "http://127.0.0.1:1/game.APK", false },
        { "http://127.0.0.1:1/game.apk?x=1", false },
        { "http://127.0.0.1:1/game.zip", false },
        { "", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(StoreUrls))]
    public void Only_a_reply_whose_store_address_ends_with_the_package_suffix_starts_a_download(string? url, bool starts)
    {
        // Nothing listens on port 1: a started download fails its header request, which is all this needs.
        Assert.Equal(starts, ApkDownload.StartUpdateApk(Reply(url), "1234", null, 0));
        // The game code is stored even when the reply is refused.
        Assert.Equal("1234", UDownload.GameCode);
        Assert.Equal(starts ? ApkDownloadState.Update : ApkDownloadState.Idle, Component.State);
    }

    /// <summary>
    /// "[1,2]" is valid JSON but not an object, so it counts as unreadable too.
    /// </summary>
    public static TheoryData<string?> BadReplies => new() { "", null, "{not json", "[1,2]" };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_reply_text_that_is_empty_or_unreadable_is_an_argument_error(string? json)
    {
        // Subclasses of ArgumentException are accepted as well; what must agree is the parameter
        // name.
        var error = Assert.ThrowsAny<ArgumentException>(() => ApkDownload.StartUpdateApk(json!, "1", null, 1));
        Assert.Equal("vsnConfigJson", error.ParamName);
    }

    public static TheoryData<string, string> Versions => new()
    {
        { "2.5.13", "2.5.0" },
        { "3.4.17", "3.4.0" },
        { "1.2.3.4", "1.2.0" },
        { "2.5", "2.5" },
        { "7", "7" },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_package_version_keeps_the_first_two_parts(string version, string expected) =>
        Assert.Equal(expected, ApkResourceUpdater.PackageVersionOf(version));

    [Fact]
    public void A_download_completes_after_the_confirmation_and_the_package_goes_to_the_installer()
    {
        Subscribe();
        // On the local network the size is offered through OnConfirmDownload; a carrier network
        // uses an event of its own.
        Host.App.Reachability = NetworkReachability.Lan;
        Assert.True(ApkDownload.StartUpdateApk(Reply(peer.UriFor(PackagePath).AbsoluteUri), "1", null, 2));
        Assert.True(Host.RunUntil(() => offers.Count == 1, Bound));
        Assert.Equal(package.Length, offers[0]);
        Assert.Equal(ApkDownloadState.Update, Component.State);
        // Five frames without a GET show that the download really waits for the confirmation. The
        // header request is journaled under another method, so it does not count here.
        Host.RunFrames(5);
        Assert.DoesNotContain(peer.Journal.Entries, e => e.Method == "GET");

        ApkDownload.ResumeDownload();
        Assert.True(Host.RunUntil(() => completions.Count == 1, Bound));
        Assert.Equal((true, 0), completions[0]);
        Assert.True(Component.Worker!.Join(Bound), "the worker thread ends after success");
        string path = ApkDownload.ApkResourcePath!;
        Assert.Equal(package, File.ReadAllBytes(path));
        Assert.Equal((int)ApkDownloadState.Update, snapshots[0].state);
        Assert.True(snapshots[0].stateChanged);
        var last = snapshots[^1];
        Assert.True(last.stateChanged);
        Assert.Equal((int)ApkDownloadState.Success, last.state);
        Assert.Equal(package.Length, last.currentLength);
        Assert.Equal(package.Length, ApkDownload.GetDetailInfo()!.totalLength);

        Assert.True(ApkDownload.InstallApk());
        // The installer gets the package's MD5 in lowercase hex along with the path.
        var request = Assert.Single(PackageInstaller.Journal, r => r.Path == path);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(package)), request.Md5);

        // No updater is left to retry with: the last code is raised again as a failure.
        ApkDownload.RetryDownload();
        Host.Step();
        Assert.Equal((false, 0), completions[^1]);
    }

    [Fact]
    public void A_header_answer_without_digest_ends_in_minus_4_and_a_retry_reports_5002()
    {
        Subscribe();
        // Just the first answer lacks the digest, which is enough: the updater is dropped and the
        // worker ends. That leaves the later retry nothing to resume, so it reports 5002 instead
        // of repeating -4.
        peer.Faults.SetOnce(PackagePath, FaultPlan.Omit("Content-MD5"));
        Assert.True(ApkDownload.StartUpdateApk(Reply(peer.UriFor(PackagePath).AbsoluteUri), "1", null, 1));
        Assert.True(Host.RunUntil(() => completions.Count == 1, Bound));
        Assert.Equal((false, -4), completions[0]);
        Assert.Equal(ApkDownloadState.InvalidLengthOrMd5, Component.State);
        Assert.Null(Component.ResourceUpdater);
        Assert.True(Component.Worker!.Join(Bound));
        var fail = reports.Records.Single(r => r.Type == "apk_download_fail");
        // The report carries its own error type, 13, not the -4 that game code sees. Convert copes
        // with whichever number type the JSON reader returns.
        Assert.Equal(13, Convert.ToInt32(QVUtility.Json.ToObject<Dictionary<string, object?>>(fail.Extra)["error_type"]));

        ApkDownload.RetryDownload();
        Host.Step();
        Assert.Equal((false, 5002), completions[^1]);
    }

    [Fact]
    public void On_a_carrier_network_the_download_waits_and_a_move_to_the_local_network_starts_it()
    {
        Subscribe();
        int carrierNotices = 0;
        var carrierOffers = new List<long>();
        ApkDownload.OnNetworkChangeToCarrier += () => carrierNotices++;
        ApkDownload.OnConfirmDownloadInCarrier += size => carrierOffers.Add(size);
        Host.App.Reachability = NetworkReachability.Carrier;
        Assert.True(ApkDownload.StartUpdateApk(Reply(peer.UriFor(PackagePath).AbsoluteUri), "1", null, 1));
        Assert.True(Host.RunUntil(() => carrierOffers.Count == 1, Bound));
        Assert.Empty(offers);

        // A frame runs after each change so that the component sees both. Without the first step,
        // going from Carrier to None and back would look like no change at all.
        Host.App.Reachability = NetworkReachability.None;
        Host.Step();
        Host.App.Reachability = NetworkReachability.Carrier;
        Host.Step();
        Assert.Equal(1, carrierNotices);
        Host.RunFrames(5);
        Assert.DoesNotContain(peer.Journal.Entries, e => e.Method == "GET");

        // Nobody calls ResumeDownload in this test; the move to the local network alone lets the
        // waiting download go on.
        Host.App.Reachability = NetworkReachability.Lan;
        Assert.True(Host.RunUntil(() => completions.Count == 1, Bound));
        Assert.Equal((true, 0), completions[0]);
        Assert.Contains(reports.Records, r => r.Name == "NetworkReachability" && r.Extra == "Network changed from Carrier to Lan");
    }

    [Fact]
    public void A_failed_transfer_is_reported_to_game_code_and_the_retry_completes()
    {
        Subscribe();
        Host.App.Reachability = NetworkReachability.Lan;
        Assert.True(ApkDownload.StartUpdateApk(Reply(peer.UriFor(PackagePath).AbsoluteUri), "1", null, 1));
        Assert.True(Host.RunUntil(() => offers.Count == 1, Bound));
        // Set after the header request has been answered, so the fault hits the body requests. It
        // covers four answers: the updater uses them up on its own attempts, leaving four failure
        // reports but one completion, and the retry then gets a good answer.
        peer.Faults.Set(PackagePath, FaultPlan.Answer(503), 4);
        ApkDownload.ResumeDownload();
        Assert.True(Host.RunUntil(() => completions.Count == 1, Bound));
        Assert.Equal((false, 503), completions[0]);
        Assert.Equal(4, reports.Records.Count(r => r.Name == "OnResourceUpdateFailure"));
        Assert.True(Component.Worker!.IsAlive, "the thread stays for a retry");

        ApkDownload.RetryDownload();
        Assert.Equal(ApkDownloadState.RetryUpdate, Component.State);
        Assert.True(Host.RunUntil(() => completions.Count == 2, Bound));
        Assert.Equal((true, 0), completions[1]);
    }

    [Fact]
    public void A_second_start_while_one_runs_replaces_it_and_one_download_completes()
    {
        Subscribe();
        Host.App.Reachability = NetworkReachability.Lan;
        string url = peer.UriFor(PackagePath).AbsoluteUri;
        Assert.True(ApkDownload.StartUpdateApk(Reply(url), "1", null, 1));
        Assert.True(Host.RunUntil(() => offers.Count == 1, Bound));
        // Kept before the second start, because Component.Worker refers to the new thread
        // afterwards. The old one must already have ended when StartUpdateApk returns.
        Thread first = Component.Worker!;
        Assert.True(ApkDownload.StartUpdateApk(Reply(url), "1", null, 1));
        Assert.False(first.IsAlive);
        Assert.True(Host.RunUntil(() => offers.Count == 2, Bound));
        ApkDownload.ResumeDownload();
        Assert.True(Host.RunUntil(() => completions.Count == 1, Bound));
        // Gives a second completion, should the replaced download still raise one, a few frames to
        // arrive.
        Host.RunFrames(5);
        Assert.Equal([(true, 0)], completions);
        Assert.Single(peer.Journal.Entries, e => e.Method == "GET");
    }

    /// <summary>
    /// A null or empty path is logged as an error; a path to a file that does not exist is refused
    /// without that log entry.
    /// </summary>
    public static TheoryData<string?, bool> MissingPackages => new() { { null, true }, { "", true }, { "missing.apk", false } };

    [Theory]
    [MemberData(nameof(MissingPackages))]
    public void Installing_without_a_finished_package_answers_false_and_records_nothing(string? path, bool logged)
    {
        // Null and empty are passed on as they are, since Path.Combine would throw on null and
        // turn an empty name into the folder's own path.
        ApkDownload.ApkResourcePath = path is { Length: > 0 } ? Path.Combine(served.FullName, path) : path;
        Assert.False(ApkDownload.InstallApk());
        Assert.Equal(logged, reports.Errors.Contains("Install apk with exception null or empty of apl resource path"));
        Assert.Empty(PackageInstaller.Journal);
    }

    [Fact]
    public void Opening_the_store_records_the_address_and_reports_it()
    {
        ApkDownload.OpenStoreUrl("http://127.0.0.1:9/store", "3.4.0");
        // The address goes to the opener's journal, and the report must list store_url before
        // apk_version.
        Assert.Equal(["http://127.0.0.1:9/store"], UrlOpener.Opened);
        var click = reports.Records.Single(r => r.Type == "click_jump_store");
        var map = QVUtility.Json.ToObject<Dictionary<string, object?>>(click.Extra);
        Assert.Equal(["store_url", "apk_version"], map.Keys.ToArray());
        Assert.Equal("3.4.0", map["apk_version"]);
    }
}
