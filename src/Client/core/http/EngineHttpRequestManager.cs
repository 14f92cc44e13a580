/*
 * Runs HTTP requests and reports each outcome through a callback taking a code, a body and an
 * error text. SendRequest starts a request and adds an item to requestQueue; Update collects the
 * finished items in finishRequestItems, then delivers and releases them one by one. An unsupported
 * method is queued as an item without a request, so its failure also arrives from Update and not
 * from inside SendRequest. Instance finds or creates the current host's manager, and OnDestroy
 * releases what is left without calling back.
 */
using Stage;

namespace QVFramework;

/// <summary>
/// The engine object that sends the engine HTTP helper's requests, polls them once per frame and
/// calls back with the result, on the main thread.
/// </summary>
public sealed class EngineHttpRequestManager : SceneComponent
{
    /// <summary>Setting: seconds before a transfer is given up and delivered as a failure.</summary>
    public const string TimeoutSetting = "http.timeoutSeconds";
    public const int DefaultTimeoutSeconds = 30;

    internal static readonly SettingKey<int> TimeoutKey = SettingKey.Integer(TimeoutSetting, DefaultTimeoutSeconds, min: 1, max: 3600);

    private readonly List<RequestItem> requestQueue = new();
    /// <summary>
    /// Items here stay in requestQueue until their turn comes, so if a callback throws, the next
    /// Update finds the remaining ones again.
    /// </summary>
    private readonly List<RequestItem> finishRequestItems = new();

    // Read once, when the host's manager is made.
    private int timeoutSeconds = DefaultTimeoutSeconds;

    /// <summary>The caller's host's manager, created on first use on the main thread.</summary>
    public static EngineHttpRequestManager? Instance
    {
        get
        {
            var host = Engine.Host;
            var current = host.Services.Find<EngineHttpRequestManager>();
            // A destroyed manager may still be registered, so it is replaced as if there were
            // none.
            if (current == null || current.IsDestroyed)
            {
                var owner = new SceneObject(host, nameof(EngineHttpRequestManager));
                current = owner.AddComponent<EngineHttpRequestManager>();
                host.Services.Set(current);
            }

            return current;
        }
    }

    internal int PendingCount => requestQueue.Count;

    protected override void Awake()
    {
        // Registering here also covers a component that was added without going through Instance.
        Host.Services.Set(this);
        Owner.KeepAcrossScenes();
        timeoutSeconds = TimeoutKey.Read(Host.Settings);
    }

    /// <summary>Builds, sends and queues one request. Header values and bodies are never logged.</summary>
    public void SendRequest(HTTPMethods method, string url, Dictionary<string, string>? header, string? data,
        Action<int, string, string>? callback, bool urlEncoded)
    {
        // The two lists have no lock; keeping all use of them on the main thread is what protects
        // them.
        Engine.RequireMainThread("EngineHttpRequestManager.SendRequest");
        WebRequest? request;
        string? refused = null;
        switch (method)
        {
            // This case must come before the plain Post one. The presence of the map decides the
            // format: any map, even an empty one, gives a form, and null gives a JSON body.
            case HTTPMethods.Post when header != null:
                request = FormPost(url, header, data);
                break;
            case HTTPMethods.Post:
                request = WebRequest.PostRaw(url, System.Text.Encoding.UTF8.GetBytes(data ?? string.Empty), "application/json;charset=utf-8");
                break;
            case HTTPMethods.Get:
                request = WebRequest.Get(url);
                break;
            default:
                request = null;
                refused = "HTTP method " + method + " is not supported";
                break;
        }

        if (request != null)
        {
            request.TimeoutSeconds = timeoutSeconds;
            request.Send();
        }

        requestQueue.Add(new RequestItem { request = request, callback = callback, asyncOP = request, refused = refused });
    }

    // A URL-encoded form with the single field "data"; a "Content-Type" pair of the map gives the
    // body's type (set as a request header it would be added beside the form's own).
    private static WebRequest FormPost(string url, Dictionary<string, string> header, string? data)
    {
        byte[] body;
        // The content class does the escaping: data "a b&c" becomes the body "data=a+b%26c", and
        // null becomes "data=".
        using (var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", data ?? string.Empty)]))
        {
            // Waiting here does not stall the thread, because the content is already in memory.
            body = form.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        }

        var contentType = "application/x-www-form-urlencoded";
        foreach (var pair in header)
        {
            // Header names ignore case, so "content-type" matches too. If the map holds several
            // spellings, the last one enumerated wins.
            if (string.Equals(pair.Key, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                contentType = pair.Value;
            }
        }

        var request = WebRequest.PostRaw(url, body, contentType);
        foreach (var pair in header)
        {
            if (!string.Equals(pair.Key, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                request.SetHeader(pair.Key, pair.Value);
            }
        }

        return request;
    }

    protected override void Update()
    {
        if (requestQueue.Count == 0)
        {
            return;
        }

        // Drops what an earlier Update left behind when a callback threw; those items are still in
        // requestQueue and are collected again below.
        finishRequestItems.Clear();
        // Finished items are gathered before any callback runs, because a callback may call
        // SendRequest, and adding to requestQueue during this loop would make the enumeration
        // throw.
        foreach (var item in requestQueue)
        {
            if (item.IsDone)
            {
                finishRequestItems.Add(item);
            }
        }

        while (finishRequestItems.Count > 0)
        {
            var item = finishRequestItems[0];
            finishRequestItems.RemoveAt(0);
            // Removed before delivery, so a callback that throws is not called a second time for
            // the same request.
            requestQueue.Remove(item);
            try
            {
                Deliver(item);
            }
            finally
            {
                // Runs even when the callback throws, so the request is disposed. The callback
                // receives strings, not the request, and so keeps nothing that this disposes.
                item.Release();
            }
        }
    }

    protected override void OnDestroy()
    {
        // These items are in both lists; taking them out of requestQueue here keeps the second
        // loop from releasing them again.
        foreach (var item in finishRequestItems)
        {
            requestQueue.Remove(item);
            item.Release();
        }

        finishRequestItems.Clear();
        foreach (var item in requestQueue)
        {
            item.Release();
        }

        requestQueue.Clear();
        // Clears the registration only if it is still this manager's, so a successor already
        // registered is kept.
        if (ReferenceEquals(Host.Services.Find<EngineHttpRequestManager>(), this))
        {
            Host.Services.Set<EngineHttpRequestManager>(null);
        }
    }

    /// <summary>
    /// A transfer that succeeded with status 404 still counts as a failure: the callback gets -1,
    /// an empty body and the request's error, or "request failed" if it has none. The status itself
    /// is not passed on.
    /// </summary>
    private static void Deliver(RequestItem item)
    {
        var callback = item.callback;
        if (callback == null)
        {
            return;
        }

        var request = item.request;
        if (request == null)
        {
            callback(-1, string.Empty, item.refused ?? "request failed");
        }
        else if (request.Result != WebRequestResult.Success || request.StatusCode >= 400)
        {
            callback(-1, string.Empty, request.Error ?? "request failed");
        }
        else
        {
            callback(0, request.Text ?? string.Empty, string.Empty);
        }
    }

    /// <summary>One request in flight with its caller's callback.</summary>
    public sealed class RequestItem
    {
        public WebRequest? request;
        public Action<int, string, string>? callback;
        public IOperation? asyncOP;
        internal string? refused;

        /// <summary>
        /// An item without a request counts as done, which lets a refused one be delivered by the
        /// next Update that looks at it.
        /// </summary>
        internal bool IsDone => request == null || request.IsDone;

        /// <summary>
        /// May be called twice, as when a callback leads to OnDestroy: the request is null by then
        /// and is not disposed again.
        /// </summary>
        internal void Release()
        {
            request?.Dispose();
            request = null;
            callback = null;
            asyncOP = null;
        }
    }
}
