using System.Collections;
using System.Text;
using Stage;

namespace QV.Foundations;

/// <summary>A persistent scene component that runs JSON POST requests through the engine's web request.</summary>
public sealed class QVCoreService : SceneComponent
{
    private const int TimeoutSeconds = 30;
    private static QVCoreService? s_Instance;

    /// <summary>The component; created on a scene object "QVCoreService" when there is none.</summary>
    public static QVCoreService Instance
    {
        get
        {
            var current = s_Instance;
            if (current == null || current.IsDestroyed || current.Host != Engine.Host)
            {
                current = new SceneObject(nameof(QVCoreService)).AddComponent<QVCoreService>();
                s_Instance = current;
            }

            return current;
        }
    }

    protected override void Awake()
    {
        s_Instance = this;
        Owner.KeepAcrossScenes();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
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
