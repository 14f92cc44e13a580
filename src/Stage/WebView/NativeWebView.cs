/*
 * Fetches one page at a time on a thread-pool task, follows its redirects by hand, and keeps the
 * parsed page, the progress and the status line for the drawing layer to poll. Loading, refreshing
 * and stepping through the history all go through Navigate, which cancels the running load and
 * hands LoadAsync a generation number. That number ties the work to its load: state and events are
 * dropped once it no longer matches. CallScript works beside this, posting a message to the page's
 * bridge address and raising each line of the answer as a message. The fields are shared between
 * threads under Gate, while events are delivered outside it.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Stage;

/// <summary>
/// The text stand-in of the native web view, the fallback where no browser is installed: it loads pages
/// over HTTP from the allowed hosts only, reports the page events to the observer proxy on threads of its
/// own, runs the little a page's script declares (see <see cref="WebPage"/>), and is drawn as text over
/// the game's screen by <see cref="NativeWebViewLayer"/> while shown.
/// </summary>
internal sealed class NativeWebView : WebViewHelper
{
    public const string DefaultUserAgent = "QvWebView/1.0 (desktop stand-in)";

    private const int MaxRedirects = 5;
    private const int MaxBridgeAnswer = 64 * 1024;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    // No proxy (a page of this machine never goes through one) and no automatic redirects: each hop is checked.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(5),
    })
    {
        // The client's own limit would stop counting once the headers are in, so each caller
        // passes a token that covers the body too.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly List<string> history = new();
    /// <summary>
    /// -1 while nothing was loaded, otherwise the index of the current entry in the history.
    /// </summary>
    private int historyIndex = -1;
    private CancellationTokenSource? loading;
    /// <summary>
    /// Raised by every cancel and every new load. Work remembers the value it started with and is
    /// stale as soon as the two differ.
    /// </summary>
    private int generation;
    private string userAgent = DefaultUserAgent;
    private float progress;
    /// <summary>
    /// Empty means the page may be drawn. The layer shows any other text in place of the page, even
    /// when an earlier page is still held.
    /// </summary>
    private string status = "";
    private WebPage? page;

    /// <summary>The page shown now (none before the first finished load).</summary>
    public WebPage? Page
    {
        get { lock (Gate) return page; }
    }

    public override string? CurrentUrl
    {
        get { lock (Gate) return historyIndex >= 0 ? history[historyIndex] : null; }
    }

    /// <summary>What the view says while it has no page to show (loading, an error).</summary>
    public (float Progress, string Status) Loading
    {
        get { lock (Gate) return (progress, status); }
    }

    protected override bool CanStepBack => historyIndex > 0;

    protected internal override void OnReleased()
    {
        // A released view no longer answers; a destroyed one stays gone.
        Set(CancelLoad);
    }

    protected override void Load(string url) => Navigate(url, push: true);

    protected override void Refresh()
    {
        // Loads the current entry again and leaves the history as it is; before the first load
        // there is nothing to refresh.
        if (CurrentUrl is { } url) Navigate(url, push: false);
    }

    protected override void Stop() => Set(CancelLoad);

    protected override void OnDestroyed() => Set(CancelLoad);

    protected override void SetUserAgent(string? agent) => Set(() => userAgent = agent ?? DefaultUserAgent);

    protected override string GetUserAgent()
    {
        lock (Gate) return userAgent;
    }

    protected override void Step(int by)
    {
        string? url;
        lock (Gate)
        {
            // With three entries and the index at 2, a step of 1 gives 3 and is ignored, while -1
            // loads entry 1. The index moves before the load, so CurrentUrl names the target even
            // if that load fails.
            int to = historyIndex + by;
            if (to < 0 || to >= history.Count) return;
            historyIndex = to;
            url = history[to];
        }
        Navigate(url, push: false);
    }

    private void Navigate(string url, bool push)
    {
        // Credentials in an address are neither kept in the history nor shown.
        url = WebViewPolicy.WithoutCredentials(url);
        int mine;
        CancellationToken token;
        lock (Gate)
        {
            if (!IsLive) return;
            if (push)
            {
                // A new address drops the entries ahead of the current one: with A, B, C and the
                // index at 0, loading D leaves A, D and the index at 1. On an empty history this
                // removes 0 entries from position 0.
                history.RemoveRange(historyIndex + 1, history.Count - historyIndex - 1);
                history.Add(url);
                historyIndex = history.Count - 1;
            }
            CancelLoad();
            loading = new CancellationTokenSource();
            // Taken while the gate is held, because a later cancel disposes the source and its
            // Token property would then throw.
            token = loading.Token;
            mine = ++generation;
            progress = 0;
            status = "loading " + url;
        }
        _ = Task.Run(() => LoadAsync(url, mine, token));
    }

    // Caller holds the gate.
    private void CancelLoad()
    {
        // Raised even when no load is running, so a bridge answer still on its way is dropped as
        // well. From 4, a Navigate passes 5 here and gives its load 6.
        generation++;
        loading?.Cancel();
        loading?.Dispose();
        loading = null;
    }

    private bool IsCurrent(int mine)
    {
        lock (Gate) return mine == generation && !IsDestroyed;
    }

    private async Task LoadAsync(string url, int mine, CancellationToken token)
    {
        // Raised before the address is checked, so a refused address still gives a start followed
        // by an error.
        Raise(mine, "OnPageStart", url);
        if (!WebViewPolicy.TryCheck(url, null, AllowedHosts, out Uri? address, out int code, out string why))
        {
            Fail(mine, url, code, why);
            return;
        }
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
            // One limit for the whole load: all redirects and the body share these 15 seconds.
            timeout.CancelAfter(RequestTimeout);
            string agent;
            // Read once, so every hop sends the same agent; a change made meanwhile counts from
            // the next load.
            lock (Gate) agent = userAgent;
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, address);
                // Added without validation because the agent is free text that need not follow the
                // header's product format.
                request.Headers.TryAddWithoutValidation("User-Agent", agent);
                using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                // A 3xx answer without a Location is not followed; it falls through and is
                // reported as an error with its status code.
                if ((int)response.StatusCode is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    // Hop 0 is the first request, so five redirects are followed and a redirect in
                    // the sixth answer fails.
                    if (hop == MaxRedirects)
                    {
                        Fail(mine, url, ErrorRedirectLoop, "too many redirects");
                        return;
                    }
                    // The address moves on to the next hop, while url stays the one asked for,
                    // which is what the events and the history carry.
                    if (!WebViewPolicy.TryCheck(location.OriginalString, address, AllowedHosts, out address, out code, out why))
                    {
                        Fail(mine, url, code, why);
                        return;
                    }
                    continue;
                }
                if (!response.IsSuccessStatusCode)
                {
                    Fail(mine, url, (int)response.StatusCode, response.ReasonPhrase ?? response.StatusCode.ToString());
                    return;
                }
                byte[] body = await ReadBoundedAsync(response, mine, url, timeout.Token).ConfigureAwait(false);
                var read = WebPage.Parse(address!, WebPage.Decode(body));
                lock (Gate)
                {
                    // Checked again under the same lock that stores the page, since another load
                    // may have begun during the download or the parsing.
                    if (mine != generation || IsDestroyed) return;
                    page = read;
                    progress = 100;
                    status = "";
                }
                Raise(mine, "OnPageProgressChanged", url, 100f);
                Raise(mine, "OnPageFinish", url);
                // Sent after the finish event, in the order the page gave them. Each one checks
                // the generation again, so a navigation in between silences the rest.
                foreach (string message in read.Messages) Raise(mine, "OnMessageReceived", message);
                foreach (string call in read.Calls) Raise(mine, "OnJsFuncCall", call);
                return;
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Stopped, replaced by another load, or destroyed: nothing more is reported.
        }
        catch (OperationCanceledException)
        {
            // The load's own token was not cancelled, so a time limit ended the wait.
            Fail(mine, url, ErrorTimeout, "the page did not answer in time");
        }
        catch (HttpRequestException e)
        {
            Fail(mine, url, ErrorConnect, e.Message);
        }
        catch (InvalidDataException e)
        {
            Fail(mine, url, ErrorUnknown, e.Message);
        }
    }

    private async Task<byte[]> ReadBoundedAsync(HttpResponseMessage response, int mine, string url, CancellationToken token)
    {
        long? length = response.Content.Headers.ContentLength;
        // Spares the download when the declared length is already too large. A missing length
        // compares as false here, and the count in the loop below enforces the limit instead.
        if (length > WebPage.MaxBytes) throw new InvalidDataException($"the page is larger than {WebPage.MaxBytes} bytes");
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        float reported = 0;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > WebPage.MaxBytes) throw new InvalidDataException($"the page is larger than {WebPage.MaxBytes} bytes");
            body.Write(buffer, 0, read);
            if (length is > 0 and long total)
            {
                float now = MathF.Floor(100f * body.Length / total);
                // Reports in steps of at least 10: after 12 the next comes at 22 or above. 100 is
                // held back until the page is parsed and stored. Without a declared length there
                // are no steps in between.
                if (now < 100 && now >= reported + 10)
                {
                    reported = now;
                    lock (Gate) if (mine == generation) progress = now;
                    Raise(mine, "OnPageProgressChanged", url, now);
                }
            }
        }
        return body.ToArray();
    }

    protected override void CallScript(string message)
    {
        Uri? bridge;
        int mine;
        lock (Gate)
        {
            if (IsDestroyed) return;
            bridge = page?.Bridge;
            // Only read, not raised: posting a message leaves a running load alone, but a later
            // navigation or stop makes the replies stale.
            mine = generation;
        }
        // A page without a bridge has no script that listens.
        if (bridge == null) return;
        _ = Task.Run(async () =>
        {
            try
            {
                using var timeout = new CancellationTokenSource(RequestTimeout);
                using var content = new StringContent(message, Encoding.UTF8, new MediaTypeHeaderValue("text/plain"));
                using var request = new HttpRequestMessage(HttpMethod.Post, bridge) { Content = content };
                using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) return;
                string answer = await ReadAnswerAsync(response, timeout.Token).ConfigureAwait(false);
                int sent = 0;
                foreach (string line in answer.Split('\n'))
                {
                    string reply = line.TrimEnd('\r');
                    if (reply.Length == 0) continue;
                    // Counts only lines with text, so blank ones do not use up the allowance.
                    if (++sent > WebPage.MaxScripted) break;
                    Raise(mine, "OnMessageReceived", WebViewPolicy.Cut(reply, WebViewPolicy.MaxMessageLength));
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or DecoderFallbackException)
            {
                StageLog.Warning("[web view] the page's script did not answer: " + e.Message);
            }
        });
    }

    // At most the first 64 Ki characters of the answer are read; the rest is never fetched.
    private static async Task<string> ReadAnswerAsync(HttpResponseMessage response, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // The block read goes on until the buffer is full or the answer ends, where a plain read
        // could return just a part.
        var buffer = new char[MaxBridgeAnswer + 1];
        int read = await reader.ReadBlockAsync(buffer.AsMemory(), token).ConfigureAwait(false);
        return WebViewPolicy.Cut(new string(buffer, 0, read), MaxBridgeAnswer);
    }

    private void Fail(int mine, string url, int code, string why)
    {
        lock (Gate)
        {
            // A stale load must not overwrite the status of the one that replaced it.
            if (mine != generation) return;
            status = $"error {code}: {why}";
        }
        Raise(mine, "OnPageError", url, code, why);
    }

    private void Raise(int mine, string method, params object?[] args)
    {
        // Every page event passes through here, which is what keeps cancelled loads quiet.
        if (IsCurrent(mine)) Deliver(method, args);
    }
}
