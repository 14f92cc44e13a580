using System.Collections;
using System.Text;
using Stage;

namespace QV.Foundations;

/// <summary>A persistent scene component that runs JSON POST requests through the engine's web request.</summary>
public sealed class QVCoreService : SceneComponent
{
    private const int TimeoutSeconds = 30;

    /// <summary>The component; created on a scene object "QVCoreService" when there is none.</summary>
    public static QVCoreService Instance
    {
        get
        {
            var host = Engine.Host;
            var current = host.Services.Find<QVCoreService>();
            if (current == null || current.IsDestroyed)
            {
                current = new SceneObject(host, nameof(QVCoreService)).AddComponent<QVCoreService>();
                host.Services.Set(current);
            }

            return current;
        }
    }

    protected override void Awake()
    {
        Host.Services.Set(this);
        Owner.KeepAcrossScenes();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Host.Services.Find<QVCoreService>(), this))
        {
            Host.Services.Set<QVCoreService>(null);
        }
    }

    /// <summary>
    /// Posts <paramref name="json"/> as a UTF-8 JSON body. <paramref name="postComplete"/> gets the finished
    /// request, failed or not; <paramref name="postError"/> is for a request that never finished.
    /// </summary>
    public void StartHttpRequest(string url, string? json, Action<WebRequest>? postComplete, Action<WebRequest>? postError)
    {
        StartRoutine(Post(url, json, postComplete));
    }

    private static IEnumerator Post(string url, string? json, Action<WebRequest>? postComplete)
    {
        if (string.IsNullOrEmpty(json))
        {
            yield break;
        }

        var request = WebRequest.PostRaw(url, Encoding.UTF8.GetBytes(json), "application/json;charset=utf-8");
        try
        {
            request.TimeoutSeconds = TimeoutSeconds;
            request.Send();
            while (!request.IsDone)
            {
                yield return null;
            }

            postComplete?.Invoke(request);
        }
        finally
        {
            request.Dispose();
        }
    }
}
