using System.Collections;
using System.Globalization;
using System.Reflection;
using Stage;
using QV.Asset;
using QVBootstrap.Utils;
using QVFramework;

namespace QVBootstrap.Scripts;

/// <summary>
/// The program's entry point on the start scene: loads the start-up configuration, registers the
/// metadata images of "base.bytes", loads the start code package from "Startup.bytes" and calls
/// QV.Launch.StartupLauncher.LaunchEntry. Downloaded (read-write) copies are used only when their
/// detached signature verifies; otherwise the shipped copy is read.
/// </summary>
public sealed class GameRoot : SceneComponent
{
    public const string ConfigAssetName = "StartupLauncherConfig";
    public const string BaseFileName = "base.bytes";
    public const string StartPackageName = "Startup";
    public const string PackageExtension = ".bytes";
    public const string StartTypeName = "QV.Launch.StartupLauncher";
    public const string StartMethodName = "LaunchEntry";

    /// <summary>Settings of the start-up; the passwords are secrets and never logged.</summary>
    public const string BasePasswordSetting = "startup.basePassword";
    public const string StartPasswordSetting = "startup.startPassword";
    public const string PublicKeySetting = "startup.signingPublicKey";
    public const string MaxUnpackedSetting = "startup.maxUnpackedBytes";

    private const string HotUpdateVersionKey = "hotupdate_version";

    private readonly Dictionary<string, string> loadedCopies = new(StringComparer.Ordinal);
    private StartupOptions? options;
    private readonly List<StartFileBlock> metadataImages = new();

    // The host's options, bound once per host.
    private StartupOptions Options => options ??= Host.Get<StartupOptions>();

    /// <summary>The running launcher of the current host; empty until its start routine begins.</summary>
    public static GameRoot? Instance
    {
        get => Engine.Host.Services.Find<GameRoot>();
        private set => Engine.Host.Services.Set(value);
    }

    /// <summary>The configuration asset; empty when it is missing.</summary>
    public StartupLauncherConfig? StartupConfig { get; set; }

    /// <summary>For each packed start file decoded so far, the full path of the copy that was read.</summary>
    public IReadOnlyDictionary<string, string> LoadedCopies => loadedCopies;

    /// <summary>Why the game did not start, in a line for the user's screen; empty while nothing went wrong.</summary>
    public string? StartProblem { get; private set; }

    /// <summary>The blocks of "base.bytes" handed to the code runtime, in file order.</summary>
    public IReadOnlyList<StartFileBlock> MetadataImages => metadataImages;

    protected override void Awake()
    {
        StartRoutine(Launch());
    }

    private IEnumerator Launch()
    {
        Instance = this;
        Owner.KeepAcrossScenes();
        InitStartupConfig();
        if (StartupConfig == null)
        {
            yield break;
        }
        if (StartupConfig.EnableHotUpdateRuntime)
        {
            using (new Benchmark("[GameRoot]LoadMetadataForAotAssembly"))
            {
                yield return LoadMetadataForAotAssembly(BaseFileName, Options.BasePassword);
            }
        }
        using (new Benchmark("[GameRoot]Startup"))
        {
            yield return LoadGameDll(StartPackageName, RunDll);
        }
    }

    public void InitStartupConfig()
    {
        StartupConfig = Engine.Resources.Load<StartupLauncherConfig>(ConfigAssetName);
        if (StartupConfig == null)
        {
            QVLog.Error("请先创建StartupLauncherConfig以启动游戏");
            StartProblem = "The start-up configuration " + ConfigAssetName + " is missing.";
        }
    }

    /// <summary>The application version, or the recorded hot-update version when it is newer within the same major and minor.</summary>
    public static string GetVersion()
    {
        string appVersion = Engine.App.Version;
        string recorded = Engine.Preferences.GetString(HotUpdateVersionKey, string.Empty);
        if (string.IsNullOrEmpty(recorded) || CompareVersion(appVersion, recorded) >= 0)
        {
            return appVersion;
        }
        int[] app = GetSplitVersion(appVersion);
        int[] hot = GetSplitVersion(recorded);
        bool sameMinor = app.Length >= 2 && hot.Length >= 2 && app[0] == hot[0] && app[1] == hot[1];
        return sameMinor ? recorded : appVersion;
    }

    public bool IsBaseVersion() => GetVersion() == Engine.App.Version;

    /// <summary>1 when the first version is newer, -1 when the second is, 0 when the parts both have are equal.</summary>
    public static int CompareVersion(string first, string second)
    {
        int[] a = GetSplitVersion(first);
        int[] b = GetSplitVersion(second);
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            if (a[i] > b[i])
            {
                return 1;
            }
            if (a[i] < b[i])
            {
                return -1;
            }
        }
        return 0;
    }

    private static int[] GetSplitVersion(string? version) =>
        (version ?? string.Empty).Trim().Split('.')
            .Select(part => int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0)
            .ToArray();

    public IEnumerator LoadMetadataForAotAssembly(string fileName, string password)
    {
        yield return LoadData(fileName, password, OnLoadMetadataData, string.Empty);
    }

    private unsafe void OnLoadMetadataData(OrderedDictionary<string, byte[]>? table)
    {
        if (table == null)
        {
            return;
        }
        foreach (var (name, image) in table)
        {
            try
            {
                fixed (byte* first = image)
                {
                    CodeRuntime.RegisterMetadata(image.Length == 0 ? IntPtr.Zero : (IntPtr)first, image.Length);
                }
                metadataImages.Add(new StartFileBlock(name, image.Length));
            }
            catch (Exception e)
            {
                StageLog.Exception(e);
            }
        }
    }

    public IEnumerator LoadGameDll(string name, Action<Assembly?> loadCallback)
    {
        if (StartupConfig is not { EnableHotUpdateRuntime: true })
        {
            loadCallback(CodeRuntime.FindLoaded(name)
                ?? throw new InvalidOperationException($"No code package named \"{name}\" is loaded."));
            yield break;
        }
        yield return LoadData(name + PackageExtension, Options.StartPassword, table =>
        {
            Assembly? package = null;
            if (table != null && table.TryGetValue(name, out byte[]? bytes) && bytes.Length > 0)
            {
                package = CodeRuntime.LoadPackage(bytes);
            }
            if (package == null)
            {
                StartProblem ??= "The code package " + name + " could not be loaded from " + name + PackageExtension + ".";
            }
            loadCallback(package);
        }, QVAssetsConfig.ReadOnlyPath);
    }

    private void RunDll(Assembly? package)
    {
        if (package == null)
        {
            return;
        }
        if (CodeRuntime.FindType(package, StartTypeName) is not { } type
            || CodeRuntime.FindPublicMethod(type, StartMethodName) is not { } method)
        {
            StartProblem = "The start package has no " + StartTypeName + "." + StartMethodName + ".";
            return;
        }
        CodeRuntime.CallStatic(method);
    }

    /// <summary>
    /// Reads one packed start file and hands its table, or nothing, to <paramref name="callback"/>.
    /// A read-write copy is tried first when the effective version is not the application's; one that
    /// is unsigned, badly signed, unreadable or undecodable is logged and the read-only copy is read.
    /// </summary>
    public IEnumerator LoadData(string fileName, string password, Action<OrderedDictionary<string, byte[]>?> callback, string readOnlyPath)
    {
        string root = string.IsNullOrEmpty(readOnlyPath) ? Engine.App.ReadOnlyDataPath : readOnlyPath;
        string readWriteRoot = QVAssetsConfig.ReadWritePath;
        if (!IsBaseVersion() && File.Exists(QVUtility.Path.GetRegularPath(Path.Combine(readWriteRoot, fileName))))
        {
            var attempt = new ReadWriteAttempt();
            yield return LoadReadWriteCopy(readWriteRoot, fileName, password, attempt);
            if (attempt.Table != null)
            {
                loadedCopies[fileName] = attempt.Path;
                callback(attempt.Table);
                yield break;
            }
        }

        string path = Path.Combine(root, fileName);
        using var request = WebRequest.Get(QVUtility.Path.GetRemotePath(path)!).Send();
        yield return request;
        if (request.Result != WebRequestResult.Success)
        {
            // A missing shipped file is named as such; the request alone only says it could not connect.
            bool missing = !File.Exists(path);
            QVLog.Error("[GameRoot::LoadData] error:" + (missing ? fileName + " is missing (" + path + ")" : request.Error));
            if (missing && fileName == StartPackageName + PackageExtension)
            {
                StartProblem = "The start package " + fileName + " is missing from " + root + ".";
            }
            callback(null);
            yield break;
        }
        if (request.Bytes is not { Length: > 0 } bytes)
        {
            QVLog.Error("[GameRoot::LoadData] bytes is empty!");
            callback(null);
            yield break;
        }
        yield return null;
        var table = PackedStartFile.Decode(bytes, password, MaxUnpackedSize());
        if (table == null)
        {
            QVLog.Error("[GameRoot::LoadData] Decompress " + fileName + " error!");
            callback(null);
            yield break;
        }
        loadedCopies[fileName] = path;
        callback(table);
    }

    private IEnumerator LoadReadWriteCopy(string root, string fileName, string password, ReadWriteAttempt attempt)
    {
        string path = Path.Combine(root, fileName);
        using var file = WebRequest.Get(QVUtility.Path.GetRemotePath(path)!).Send();
        using var signature = WebRequest.Get(QVUtility.Path.GetRemotePath(path + StartFileSignature.Extension)!).Send();
        yield return file;
        yield return signature;
        if (file.Result != WebRequestResult.Success || file.Bytes is not { Length: > 0 } bytes)
        {
            RejectReadWrite(fileName, "cannot be read: " + (file.Error ?? "empty"));
            yield break;
        }
        if (signature.Result != WebRequestResult.Success || signature.Bytes is not { Length: > 0 } sig)
        {
            RejectReadWrite(fileName, "has no signature");
            yield break;
        }
        string publicKey = Options.SigningPublicKey;
        if (publicKey.Length == 0)
        {
            RejectReadWrite(fileName, "cannot be checked: the settings hold no signing key");
            yield break;
        }
        if (!StartFileSignature.Verify(bytes, sig, publicKey))
        {
            RejectReadWrite(fileName, "has a signature that does not verify");
            yield break;
        }
        yield return null;
        try
        {
            attempt.Table = PackedStartFile.Decode(bytes, password, MaxUnpackedSize());
            if (attempt.Table == null)
            {
                RejectReadWrite(fileName, "deciphers to nothing");
                yield break;
            }
            attempt.Path = path;
        }
        catch (PackedStartFileException e)
        {
            RejectReadWrite(fileName, "cannot be decoded: " + e.Message);
        }
    }

    private static void RejectReadWrite(string fileName, string reason) =>
        QVLog.Error("[GameRoot::LoadData] the read-write copy of " + fileName + " " + reason + "; reading the read-only copy");

    // No setting can ask for more than an in-memory table can hold.
    private long MaxUnpackedSize() => Math.Min(Options.MaxUnpackedBytes, Utility.MaxUnpackedSizeLimit);

    private sealed class ReadWriteAttempt
    {
        public OrderedDictionary<string, byte[]>? Table { get; set; }

        public string Path { get; set; } = "";
    }
}

/// <summary>One block of a packed start file: its name and length in bytes.</summary>
public readonly record struct StartFileBlock(string Name, int Length);
