using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Stage;

namespace QV.Config;

/// <summary>
/// Loads the game's generated config tables through the game's <see cref="ILoadConfigAdapter"/>, as BSON or
/// JSON, synchronously, awaitably or with a callback. Nothing is cached: every call reads the file again.
/// Keeps, per engine host, the format, the adapter, the mapper, the language put into per-language paths and
/// the weak list of per-language collections. Main thread only.
/// </summary>
public static class DataTableManager
{
    /// <summary>Format of the table files.</summary>
    public enum SerializerType
    {
        Json = 0,
        Bson = 1,
        MsgPack = 2,
    }

    private const string NoAdapterMessage = "请先调用 DataTableManager.SetLoadAdapter 设置加载配置的Loader";
    private const string ReadFailed = " 的配置读取失败";
    private const string NoLanguageMessage = "需要传入当前的语言名称（\"cn\", \"en\"...)";

    /// <summary>The one mapper of every load of the caller's host, JSON and BSON alike: default settings, no type names from the file.</summary>
    public static JsonSerializer Serializer => Current.Serializer;

    /// <summary>The language code put into per-language paths.</summary>
    public static string CurrentLanguage => Current.Language;

    public static ILoadConfigAdapter? ConfigLoader => Current.Loader;

    /// <summary>Per-language collections in registration order; the list never keeps one alive.</summary>
    public static List<WeakReference<ILocalizeBase>> LanguageChangedEventList => Current.LanguageChangedEventList;

    /// <summary>Format of the table files; the only way to select <see cref="SerializerType.MsgPack"/>.</summary>
    public static SerializerType CurSerializerType
    {
        get => Current.Format;
        set => Current.Format = value;
    }

    private static TableState Current => Engine.Host.Get<TableState>();

    public static void SetLoadAdapter(ILoadConfigAdapter? adapter) => Current.Loader = adapter;

    public static ILoadConfigAdapter? GetLoadAdapter() => ConfigLoader;

    public static void SetUseBson(bool use) => CurSerializerType = use ? SerializerType.Bson : SerializerType.Json;

    public static bool GetUseBson() => CurSerializerType == SerializerType.Bson;

    public static DataTable<T> LoadTable<T>(string configPath)
    {
        TableState state = Current;
        ILoadConfigAdapter loader = state.Loader ?? throw new Exception(NoAdapterMessage);
        SerializerType type = state.Format;
        JsonSerializer serializer = state.Serializer;
        DataTable<T>? table;
        try
        {
            table = type switch
            {
                SerializerType.Bson => ReadBson<T>(serializer, configPath, loader.LoadConfigBytes(configPath)),
                SerializerType.MsgPack => throw MsgPackNotImplemented(),
                _ => ReadJson<T>(serializer, configPath, loader.LoadConfigText(configPath)),
            };
        }
        catch (Exception e)
        {
            throw Wrap(configPath, e);
        }
        return table ?? throw new Exception(configPath + ReadFailed + ", dataContainer is null");
    }

    /// <summary>Reads the table through the adapter's asynchronous reads; every failure faults the task.</summary>
    public static async Task<DataTable<T>> LoadTableAsync<T>(string configPath)
    {
        // Read at the call, before the first wait: a later change of format or adapter does not touch this load.
        TableState state = Current;
        ILoadConfigAdapter loader = state.Loader ?? throw new Exception(NoAdapterMessage);
        SerializerType type = state.Format;
        JsonSerializer serializer = state.Serializer;
        DataTable<T>? table;
        try
        {
            switch (type)
            {
                case SerializerType.Bson:
                    byte[]? bytes = await loader.LoadConfigBytesAsync(configPath).ConfigureAwait(false);
                    table = ReadBson<T>(serializer, configPath, bytes);
                    break;
                case SerializerType.MsgPack:
                    throw MsgPackNotImplemented();
                default:
                    string? text = await loader.LoadConfigTextAsync(configPath).ConfigureAwait(false);
                    table = ReadJson<T>(serializer, configPath, text);
                    break;
            }
        }
        catch (Exception e)
        {
            throw Wrap(configPath, e);
        }
        return table ?? throw new Exception(configPath + ReadFailed + ", dataContainer is null");
    }

    /// <summary>Loads, then calls back with the table; a failure goes to the unobserved-error sink and calls nothing.</summary>
    public static Task LoadTableWithCallback<T>(string configPath, Action<DataTable<T>>? callback)
    {
        return CallBack(LoadTableAsync<T>(configPath), callback);
    }

    public static void LoadTableAsyncWithCallback<T>(string configPath, Action<DataTable<T>>? callback)
    {
        _ = LoadTableWithCallback(configPath, callback);
    }

    public static DataTable<T> LoadLocalizeTable<T>(string configPath) => LoadTable<T>(LocalizePath(configPath));

    public static Task<DataTable<T>> LoadLocalizeTableAsync<T>(string configPath)
    {
        try
        {
            return LoadTableAsync<T>(LocalizePath(configPath));
        }
        catch (Exception e)
        {
            return Task.FromException<DataTable<T>>(e);
        }
    }

    public static Task LoadLocalizeTableWithCallback<T>(string configPath, Action<DataTable<T>>? callback)
    {
        return CallBack(LoadLocalizeTableAsync<T>(configPath), callback);
    }

    public static void LoadLocalizeTableAsyncWithCallback<T>(string configPath, Action<DataTable<T>>? callback)
    {
        _ = LoadLocalizeTableWithCallback(configPath, callback);
    }

    /// <summary>
    /// Sets the table language and tells every live per-language collection; entries whose collection is
    /// gone are dropped after the walk. The code becomes part of file paths, so path characters are refused.
    /// </summary>
    public static void LanguageChanged(string? language)
    {
        if (!IsUsableLanguage(language))
        {
            throw new Exception(NoLanguageMessage);
        }

        TableState state = Current;
        state.Language = language!;
        List<WeakReference<ILocalizeBase>> list = state.LanguageChangedEventList;
        List<int>? gone = null;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            if (list[i].TryGetTarget(out ILocalizeBase? target))
            {
                target.OnLanguageChanged();
            }
            else
            {
                (gone ??= new List<int>()).Add(i);
            }
        }

        if (gone != null)
        {
            for (int i = gone.Count - 1; i >= 0; i--)
            {
                list.RemoveAt(gone[i]);
            }
        }
    }

    /// <summary>Registers a per-language collection weakly; duplicates are not checked.</summary>
    public static void AddLanguageChangedEvent(ILocalizeBase localizeObj)
    {
        LanguageChangedEventList.Add(new WeakReference<ILocalizeBase>(localizeObj));
    }

    private static string LocalizePath(string configPath) =>
        string.Format(CultureInfo.InvariantCulture, configPath, CurrentLanguage);

    private static bool IsUsableLanguage(string? language)
    {
        if (string.IsNullOrEmpty(language) || language.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (char c in language)
        {
            if (c == '/' || c == '\\' || char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    private static DataTable<T>? ReadBson<T>(JsonSerializer serializer, string configPath, byte[]? bytes)
    {
        if (bytes == null)
        {
            throw new Exception(configPath + ReadFailed);
        }

        BsonLengths.Check(bytes);
        using MemoryStream stream = new(bytes, writable: false);
        using BsonDataReader reader = new(stream);
        return serializer.Deserialize<DataTable<T>>(reader);
    }

    private static DataTable<T>? ReadJson<T>(JsonSerializer serializer, string configPath, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            throw new Exception(configPath + ReadFailed);
        }

        using StringReader textReader = new(text);
        using JsonTextReader reader = new(textReader);
        return serializer.Deserialize<DataTable<T>>(reader);
    }

    private static NotImplementedException MsgPackNotImplemented() =>
        new("MessagePack table files are only supported from a newer engine version on; use BSON or JSON.");

    private static Exception Wrap(string configPath, Exception e) =>
        new(configPath + ReadFailed + "\n" + e.Message + "\n" + (e.StackTrace ?? string.Empty), e);

    /// <summary>Registers the tables' state in a host being built.</summary>
    internal static void AddTo(HostServices services) => services.Add(static () => new TableState());

    /// <summary>What one host keeps of its tables.</summary>
    private sealed class TableState
    {
        public readonly JsonSerializer Serializer = new()
        {
            TypeNameHandling = TypeNameHandling.None,
            MaxDepth = 64,
        };

        public readonly List<WeakReference<ILocalizeBase>> LanguageChangedEventList = new();
        public volatile ILoadConfigAdapter? Loader;
        public SerializerType Format = SerializerType.Bson;
        public string Language = "en";
    }

    private static async Task CallBack<T>(Task<DataTable<T>> load, Action<DataTable<T>>? callback)
    {
        try
        {
            DataTable<T> table = await load.ConfigureAwait(false);
            callback?.Invoke(table);
        }
        catch (Exception e)
        {
            UnobservedErrors.Report(e);
        }
    }
}
