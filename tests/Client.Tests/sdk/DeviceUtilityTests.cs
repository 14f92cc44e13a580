/*
 * Checks device ids, analytics facts, storage, clipboard, file reading and the native handler
 * table against a scripted device. Values are set through Sdk.Scenario, and the journal shows
 * which native calls were made; clearing it first limits a check to the calls that follow. Some
 * state outlives a single SdkHost: preferences stay in the persistent folder, and
 * EnableOnceQVIdForInstall is a static switch that has to be put back.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Client.Tests.Startup;
using QV.Log;
using QV.NativeCore;
using QV.NativeCore.Platform;

namespace Client.Tests.Sdk;

public class DeviceUtilityTests
{
    /// <summary>
    /// What the native side answers for the fingerprint id when no preference overrides it.
    /// </summary>
    private const string ProfileSmid = "20000000000000000000000000fake01";

    [Fact]
    public void The_install_once_id_is_made_once_from_the_fingerprint_id_and_the_ticks_and_kept_across_runs()
    {
        // The hosts below share this folder, so together they act as successive runs of one
        // installation.
        var persistent = Directory.CreateTempSubdirectory("qv-once-").FullName;
        try
        {
            string first;
            using (var run = new SdkHost(o => o.PersistentDataPath = persistent))
            {
                first = DeviceUtility.GetOnceQuenvaleIDForInstall();
                Assert.Matches("^" + ProfileSmid + @"-\d{18}$", first);
                // The ticks begin after the prefix and its dash, hence the + 1. Read as UTC, they
                // have to lie within two seconds of now.
                var ticks = long.Parse(first[(ProfileSmid.Length + 1)..], CultureInfo.InvariantCulture);
                Assert.InRange(new DateTime(ticks, DateTimeKind.Utc), DateTime.UtcNow.AddSeconds(-2), DateTime.UtcNow.AddSeconds(2));
                Assert.Equal(first, DeviceUtility.GetOnceQuenvaleIDForInstall());
            }

            // The first host is already disposed here, so the id can only come from what was kept
            // in the folder.
            using (var again = new SdkHost(o => o.PersistentDataPath = persistent))
            {
                again.Sdk.ClearJournal();
                Assert.Equal(first, DeviceUtility.GetOnceQuenvaleIDForInstall());
                // An empty journal proves that the stored id was used without asking for the
                // fingerprint again.
                Assert.Empty(again.Sdk.Journal);
            }

            // A new installation: the preferences are gone.
            File.Delete(Path.Combine(persistent, "preferences.json"));
            using var fresh = new SdkHost(o => o.PersistentDataPath = persistent);
            var second = DeviceUtility.GetOnceQuenvaleIDForInstall();
            Assert.Matches("^" + ProfileSmid + @"-\d{18}$", second);
            // The fingerprint is the same in both, so the ticks alone make the new id differ.
            Assert.NotEqual(first, second);
        }
        finally
        {
            Directory.Delete(persistent, true);
        }
    }

    [Fact]
    public void The_fingerprint_id_prefers_the_stored_one_and_the_device_id_follows_the_install_once_switch()
    {
        using var run = new SdkHost();
        Assert.Equal(ProfileSmid, DeviceUtility.GetShuMeiQuenvaleID());
        Assert.Single(run.Calls("getShuMeiQuenvaleID"));
        // The native answer is returned but not saved, so the preference is still empty.
        Assert.Equal("", QVEngineUtil.Preferences.GetString("ShuMeiID", ""));

        QVEngineUtil.Preferences.SetString("ShuMeiID", "2stored");
        run.Sdk.ClearJournal();
        Assert.Equal("2stored", DeviceUtility.GetShuMeiQuenvaleID());
        Assert.Empty(run.Sdk.Journal);
        Assert.True(run.Log.Contains("Android smid is->2stored"));

        try
        {
            // With the switch off this gives the plain id. With it on, the result is the stored id
            // followed by a dash and more text.
            Assert.Equal("2stored", DeviceUtility.GetShuMeiQuenvaleIDInternal());
            DeviceUtility.EnableOnceQVIdForInstall = true;
            Assert.StartsWith("2stored-", DeviceUtility.GetShuMeiQuenvaleIDInternal());
        }
        finally
        {
            // The switch is static, so leaving it on would change the ids seen by later tests.
            DeviceUtility.EnableOnceQVIdForInstall = false;
        }
    }

    [Theory]
    [InlineData(0L, ActivityStartType.Application)]
    [InlineData(1L, ActivityStartType.Notice)]
    [InlineData(2L, ActivityStartType.Application)]
    public void The_activity_start_flag_is_Notice_only_for_a_native_1(long native, ActivityStartType expected)
    {
        using var run = new SdkHost();
        run.Sdk.Scenario.SetDevice("nativeActivityStartFlag", native);
        Assert.Equal(expected, DeviceUtility.GetActivityStartFlag());
    }

    [Fact]
    public void The_analytics_device_record_takes_one_native_call_per_fact_in_order_and_leaves_three_fields_alone()
    {
        using var run = new SdkHost(o => o.SettingsValues["app.version"] = "7.7.7");
        // These three fields are filled beforehand so that an overwrite would show.
        var device = new DeviceInfo { ip = "keep-ip", extend = "keep-extend", platform = "keep-platform" };
        run.Sdk.ClearJournal();
        DeviceUtility.SetUlogClientDeviceInfo(ref device);
        // The comparison fixes both the number and the order of calls, so a fact asked for twice
        // fails as well.
        Assert.Equal(
            ["getGoogleAdvertisingID", "getAndroidId", "getAppflyerID", "getDeviceModel", "getDeviceName", "getGoogleDeviceToken", "getShuMeiQuenvaleID",
             "getIDfv", "getIMEI", "getSystemLanguage", "getMacAddress", "getNetworkType", "getOS", "getOAId"],
            run.Sdk.Journal.Select(c => c.Method));
        // The version comes from the setting above, which is why no native call for it is in the
        // list.
        Assert.Equal(("Desktop Stand-in", "1", ProfileSmid, "7.7.7"), (device.device_model, device.network_type, device.sm_id, device.app_version));
        Assert.Equal(("keep-ip", "keep-extend", "keep-platform"), (device.ip, device.extend, device.platform));
    }

    [Fact]
    public void Storage_clipboard_and_a_missing_native_method()
    {
        using var run = new SdkHost();
        // This is 64 × 1024³, more than 32 bits can hold, so the value must stay a long all the
        // way.
        Assert.Equal(68719476736L, DeviceUtility.GetTotalSpace("/data"));
        Assert.Equal("/data", run.Calls("getTotalSpace").Single().Argument);
        DeviceUtility.CopyToClipboard("clip 文字");
        Assert.Equal("clip 文字", DeviceUtility.PasteTextByClipboard());
        run.Sdk.Scenario.RemoveDevice("getCountry");
        Assert.Throws<Stage.NativeCallException>(() => DeviceUtility.GetCountry());
        Assert.Equal("", DeviceUtility.GetIDFAI());
    }

    /// <summary>Hands back at most a few bytes per read, as a packaged or network stream may.</summary>
    private sealed class ShortReadingStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// A limit of 7 can cut a multi-byte character between two reads, so a reader must loop
        /// until 0 and carry partial characters over.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 7));
    }

    [Fact]
    public void A_large_multi_byte_file_reads_whole_through_a_short_reading_stream_and_a_package_entry()
    {
        using var run = new SdkHost();
        var text = new StringBuilder();
        for (var i = 0; text.Length < 3_600_000; i++)
        {
            text.Append("行").Append(i).Append(" — ünïcødé 🎮 配置\n");
        }

        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        Assert.True(bytes.Length > 5_000_000);
        var file = Path.Combine(run.Temporary.Root, "big.txt");
        // The file starts with a byte order mark, but the expected hash covers only the bytes
        // after it, so the reader has to drop the mark.
        File.WriteAllBytes(file, [.. Encoding.UTF8.Preamble, .. bytes]);
        // The tool prints the hash first and a file marker after it, so only the first field is
        // kept.
        var expected = Encoding.ASCII.GetString(ExternalTool.Run("sha256sum", ["-b"], bytes)).Split(' ')[0];

        string Sha(string s) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(s)));

        Assert.Equal(expected, Sha(QVGameFileUtils.ReadAllText(new ShortReadingStream([.. Encoding.UTF8.Preamble, .. bytes]))));
        Assert.Equal(expected, Sha(QVGameFileUtils.SyncReadFileContent(file)));

        // The archive has to be closed before it is read, because its directory is written on
        // disposal.
        using (var zip = ZipFile.Open(Stage.Engine.App.PackagePath, ZipArchiveMode.Create))
        {
            using var entry = zip.CreateEntry("assets/data/big.txt").Open();
            entry.Write(bytes);
        }

        // The part after "!/" is the entry name used above.
        var packaged = "jar:file://" + Stage.Engine.App.PackagePath + "!/assets/data/big.txt";
        Assert.Equal(expected, Sha(QVGameFileUtils.SyncReadFileContent(packaged)));
    }

    /// <summary>
    /// No path, a missing package and a missing folder all give the same result, so a caller cannot
    /// tell them from an empty file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("jar:file:///none.apk!/assets/missing.json")]
    [InlineData("/no/such/folder/file.json")]
    public async Task The_awaitable_read_turns_every_error_into_the_empty_text(string path)
    {
        using var run = new SdkHost();
        Assert.Equal("", await QVGameFileUtils.AsyncReadFileContent(path));
    }

    [Fact]
    public void Handler_tables_keep_the_first_registration_and_drop_an_emptied_plug_in()
    {
        using var run = new SdkHost();
        var service = QVGameActivityService.Instance;
        Assert.Same(service, QVGameActivityService.Instance);
        service.AddNativeMessageHandle(10002, "a", _ => "first");
        service.AddNativeMessageHandle(10002, "a", _ => "second");
        // Running the handler shows which registration was kept: the second one did not replace
        // the first.
        Assert.Equal("first", service.Handlers[10002].messageHandlers["a"](""));
        // Removing an unknown name does nothing. Removing the last handler below also drops the
        // entry for 10002.
        service.RemoveNativeMessageHandle(10002, "missing");
        service.RemoveNativeMessageHandle(10002, "a");
        Assert.False(service.Handlers.ContainsKey(10002));

        service.CallNativeMethod("callFunc", null);
        Assert.Empty(run.Calls("callFunc").Single().Argument ?? "");
    }
}
