/*
 * Reads the web channel's parameters from a JSON file beside the read-only data and answers
 * lookups by key. LoadConfigFileAsync fills channelConfigData, which is null until then, and
 * GetValueByKey on that object searches the parsed list.
 */
using QV.Foundations.Event;
using QVFramework;
using Stage;

namespace QV.NativeCore.WebGL;

/// <summary>The web build's channel file; in this build its start loads nothing.</summary>
public class WebGLChannelManager : Singleton<WebGLChannelManager>
{
    public const string channelConfigsFileName = "webgl_channel.json";

    public WebGLChannel? channelConfigData { get; private set; }

    /// <summary>
    /// Completes at once with true and ignores config, so true does not mean that channelConfigData
    /// is set.
    /// </summary>
    public Task<bool> InitChannel(OskelConfig config) => Task.FromResult(true);

    /// <summary>The web build's load: false for an empty or unreadable file.</summary>
    internal async Task<bool> LoadConfigFileAsync()
    {
        string path = Path.Combine(Engine.App.ReadOnlyDataPath, channelConfigsFileName);
        string text = await QVGameFileUtils.AsyncReadFileContent(path);
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        // The read stands outside the try, so its exceptions reach the caller; only a
        // GameFrameworkException from parsing becomes false, and channelConfigData then keeps its
        // earlier value.
        try
        {
            channelConfigData = QVUtility.Json.ToObject<WebGLChannel>(text);
            return true;
        }
        catch (GameFrameworkException exception)
        {
            QVLog.Error(QVUtility.Format("配置文件无法读取，请找中台->{0}", exception));
            return false;
        }
    }

    /// <summary>One channel parameter of "webgl_channel.json".</summary>
    public class WebGLParameters
    {
        public string? custom_field;
        public string? key;
        public string? value;
        public bool hidden;
        public string? type;
        public string? label;
        public string? desc;
        public string? options;
    }

    /// <summary>The whole "webgl_channel.json": parameters looked up by key, the last match winning.</summary>
    public class WebGLChannel : INativePlatformChannel
    {
        public string? ext;
        public string? version;
        public string? group;
        public string? name;
        public List<WebGLParameters> parameters = new();

        public string GetValueByKey(string key)
        {
            string found = string.Empty;
            foreach (WebGLParameters parameter in parameters ?? [])
            {
                if (parameter != null && string.Equals(parameter.key, key, StringComparison.Ordinal))
                {
                    // The loop runs on after a match: with one key given as "1" and then "2", the
                    // result is "2". A last match whose value is null gives an empty string, even
                    // over an earlier real value.
                    found = parameter.value ?? string.Empty;
                }
            }

            return found;
        }
    }
}
