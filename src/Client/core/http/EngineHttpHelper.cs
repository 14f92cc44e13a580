using Stage;
namespace QVFramework;

/// <summary>The HTTP helper over the engine's web request.</summary>
public sealed class EngineHttpHelper : IHttpHelper
{
    /// <summary>Installs the engine helper into the facade (run once, after the first scene has loaded).</summary>
    public static void Initialize()
    {
        StageLog.Info("EngineHttpHelper initialized");
        QVUtility.Http.SetHttpHelper(new EngineHttpHelper());
    }

    /// <summary>Queues the request on the main thread's manager; gives no request handle.</summary>
    public object? SendRequest(HTTPMethods method, string url, Dictionary<string, string>? header, string? data,
        Action<int, string, string>? callback, bool urlEncoded)
    {
        if (Stage.Engine.IsMainThread)
        {
            EngineHttpRequestManager.Instance?.SendRequest(method, url, header, data, callback, false);
            return null;
        }

        // Any thread may send; the request is built and its callback runs on the main thread.
        var copy = header == null ? null : new Dictionary<string, string>(header, StringComparer.Ordinal);
        Stage.Engine.Host.Post(() => EngineHttpRequestManager.Instance?.SendRequest(method, url, copy, data, callback, false));
        return null;
    }
}
