using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Stage;

public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}

/// <summary>
/// The engine's web request: GET of file:/// and http(s) addresses, HEAD, and POST of a form or a raw body.
/// The transfer runs on a worker; its outcome becomes visible on the main thread in a later frame,
/// where the caller polls <see cref="IsDone"/> and reads the result.
/// </summary>
public sealed class WebRequest : IOperation, IDisposable
{
    private readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource cancel = new();
    private HttpContent? content;
    private long downloadedBytes;
    private volatile bool aborted;
    private FrameHost? host;
    private HttpClient? client;

    private WebRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Head(string url) => new(url, "HEAD");

    /// <summary>A POST of a URL-encoded form with the given fields.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(url, "POST") { content = new FormUrlEncodedContent(fields) };

    /// <summary>A POST of a raw body with the given content type.</summary>
    public static WebRequest PostRaw(string url, byte[] body, string contentType)
    {
        var c = new ByteArrayContent(body);
        c.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return new WebRequest(url, "POST") { content = c };
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds before the transfer is given up; 0: no limit of its own.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>When set, the body is written straight into this file instead of memory.</summary>
    public string? DownloadFilePath { get; set; }

    /// <summary>
    /// When set, each block of the body is handed to it on the main thread as it arrives
    /// (and the body is not kept in memory).
    /// </summary>
    public Action<byte[], int>? OnData { get; set; }

    /// <summary>Called once on the main thread when the response headers have arrived.</summary>
    public Action<WebRequest>? OnHeaders { get; set; }

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public long StatusCode { get; private set; }

    public string? Error { get; private set; }

    public byte[]? Bytes { get; private set; }

    public string? Text => Bytes == null ? null : Encoding.UTF8.GetString(Bytes);

    /// <summary>Body bytes received so far (any thread).</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    public long ContentLength { get; private set; } = -1;

    public bool IsStarted { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;

    public void SetHeader(string name, string value) => requestHeaders[name] = value;

    public string? GetResponseHeader(string name) => responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the transfer; returns the request itself to be polled or yielded.</summary>
    public WebRequest Send()
    {
        if (IsStarted) throw new InvalidOperationException("a web request is sent once");
        IsStarted = true;
        host = Engine.Host;
        // Each host trusts what its own settings say, so each has its own client.
        client = host.Get<Client>().Http;
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Ends the transfer; the request completes as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone || aborted) return;
        aborted = true;
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Abort();
        content?.Dispose();
    }

    private async Task RunAsync()
    {
        var outcome = new Outcome();
        try
        {
            if (Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) await ReadFileAsync(outcome);
            else await TransferAsync(outcome);
        }
        catch (OperationCanceledException) when (aborted)
        {
            outcome.Fail(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            outcome.Fail(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            outcome.Fail(WebRequestResult.ConnectionError, e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                _ => e.Message,
            });
        }
        catch (IOException e)
        {
            outcome.Fail(WebRequestResult.ConnectionError, e.Message);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException or UriFormatException)
        {
            outcome.Fail(WebRequestResult.ConnectionError, e.Message);
        }
        Publish(() => Complete(outcome));
    }

    private async Task ReadFileAsync(Outcome outcome)
    {
        var path = FilePathOf(Url);
        if (!File.Exists(path))
        {
            outcome.Fail(WebRequestResult.ConnectionError, "Cannot connect to destination host");
            return;
        }
        outcome.Status = 200;
        if (Method == "HEAD") return;
        await using var source = File.OpenRead(path);
        await CopyBodyAsync(source, outcome, source.Length);
    }

    /// <summary>
    /// The file a file:// address names. Callers join "file:///" and a plain path, so a path that exists
    /// as written wins; an escaped address ("%20", "#" as "%23") is read as a URI.
    /// </summary>
    public static string FilePathOf(string url)
    {
        var raw = url.Substring("file://".Length);
        if (raw.StartsWith("//", StringComparison.Ordinal)) raw = raw[1..];
        if (File.Exists(raw)) return raw;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : raw;
    }

    private async Task TransferAsync(Outcome outcome)
    {
        using var timeout = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token, timeout.Token);
        using var message = new HttpRequestMessage(new HttpMethod(Method), Url) { Content = content };
        foreach (var (name, value) in requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value) || content == null) continue;
            // A content header given by the caller replaces the one the body came with.
            content.Headers.Remove(name);
            content.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await client!.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token);
        outcome.Status = (long)response.StatusCode;
        foreach (var (name, values) in response.Headers) outcome.Headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) outcome.Headers[name] = string.Join(", ", values);
        var length = response.Content.Headers.ContentLength ?? -1;
        if (OnHeaders != null)
        {
            var headers = new Dictionary<string, string>(outcome.Headers, StringComparer.OrdinalIgnoreCase);
            Publish(() =>
            {
                if (IsDone) return;
                StatusCode = outcome.Status;
                ContentLength = length;
                foreach (var (k, v) in headers) responseHeaders[k] = v;
                OnHeaders?.Invoke(this);
            });
        }
        if (Method != "HEAD")
        {
            await using var body = await response.Content.ReadAsStreamAsync(linked.Token);
            // An error answer's body is the server's error page: it is kept in memory, never written into the file.
            await CopyBodyAsync(body, outcome, length, toFile: outcome.Status < 400, linked.Token);
        }
        if (outcome.Status >= 400) outcome.Fail(WebRequestResult.ProtocolError, "HTTP/1.1 " + outcome.Status + " " + response.ReasonPhrase);
    }

    private async Task CopyBodyAsync(Stream source, Outcome outcome, long length, bool toFile = true, CancellationToken token = default)
    {
        outcome.Length = length;
        var buffer = new byte[64 * 1024];
        FileStream? file = null;
        var filePath = toFile ? DownloadFilePath : null;
        MemoryStream? memory = OnData == null && filePath == null ? new MemoryStream(length > 0 ? (int)Math.Min(length, int.MaxValue) : 0) : null;
        try
        {
            if (filePath != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                file = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read);
            }
            int read;
            while ((read = await source.ReadAsync(buffer, token)) > 0)
            {
                Interlocked.Add(ref downloadedBytes, read);
                if (file != null) await file.WriteAsync(buffer.AsMemory(0, read), token);
                else if (memory != null) memory.Write(buffer, 0, read);
                else
                {
                    var block = buffer.AsSpan(0, read).ToArray();
                    Publish(() =>
                    {
                        if (!IsDone) OnData?.Invoke(block, block.Length);
                    });
                }
            }
        }
        finally
        {
            if (file != null) await file.DisposeAsync();
        }
        outcome.Body = memory?.ToArray();
    }

    private void Publish(Action action)
    {
        if (host != null && !host.HasQuit) host.Post(action);
        else action();
    }

    private void Complete(Outcome outcome)
    {
        if (IsDone) return;
        StatusCode = outcome.Status;
        if (ContentLength < 0) ContentLength = outcome.Length;
        foreach (var (k, v) in outcome.Headers) responseHeaders[k] = v;
        Bytes = outcome.Body;
        Error = outcome.Error;
        Result = outcome.Result;
        IsDone = true;
        cancel.Dispose();
    }

    /// <summary>The HTTP client of one host's web requests, made on its first request and disposed with the host.</summary>
    internal sealed class Client(FrameHost host) : IDisposable
    {
        public HttpClient Http { get; } = CreateClient(host);

        public void Dispose() => Http.Dispose();
    }

    private static HttpClient CreateClient(FrameHost host)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            ConnectCallback = ConnectHooks.ConnectAsync,
        };
        var trusted = TrustedAuthority.Load(host);
        if (trusted != null)
            handler.SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = trusted.Validate };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("QVClient", "1.0"));
        return client;
    }

    private sealed class Outcome
    {
        public long Status;
        public long Length = -1;
        public byte[]? Body;
        public string? Error;
        public WebRequestResult Result = WebRequestResult.Success;
        public readonly Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);

        public void Fail(WebRequestResult result, string error)
        {
            Result = result;
            Error = error;
        }
    }
}

/// <summary>
/// An extra certificate authority trusted besides the system's (tests run their own), named by the
/// setting "http.trustedAuthorityFile". Checks stay on: a certificate must chain to the system's
/// roots or to this one, and match the host name.
/// </summary>
public sealed class TrustedAuthority
{
    private const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";

    private readonly X509Certificate2 authority;

    /// <summary>A PEM file of the authority that server certificates may also chain to; empty: none.</summary>
    internal static readonly SettingKey<string> TrustedAuthorityFileSetting = SettingKey.Text("http.trustedAuthorityFile", "");

    private TrustedAuthority(X509Certificate2 authority) => this.authority = authority;

    /// <summary>The authority the current host's settings name; none when they name none or the caller works for no host.</summary>
    public static TrustedAuthority? Load() => Engine.CurrentOrNull is { } host ? Load(host) : null;

    internal static TrustedAuthority? Load(FrameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var file = TrustedAuthorityFileSetting.Read(host.Settings);
        return file.Length == 0 || !File.Exists(file) ? null : new TrustedAuthority(X509CertificateLoader.LoadCertificateFromFile(file));
    }

    public bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate == null || (errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0) return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(authority);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        // The certificate must be one for a server, as the system's own check requires.
        custom.ChainPolicy.ApplicationPolicy.Add(new System.Security.Cryptography.Oid(ServerAuthentication));
        // The intermediates the server sent.
        if (chain != null) custom.ChainPolicy.ExtraStore.AddRange(chain.ChainPolicy.ExtraStore);
        using var leaf = new X509Certificate2(certificate);
        return custom.Build(leaf);
    }
}
