using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace LocalServices.Cdn;

/// <summary>
/// A real nginx serving a folder on 127.0.0.1, as the reference CDN that our peer and the download
/// code are held against. Everything it writes (config, pid, logs, temp files) stays in a temp
/// folder of its own; it runs in the foreground as a single process, so it needs no user switch
/// and dies with the handle. nginx itself comes from the system (.ci/run installs it).
/// </summary>
public sealed class NginxReference : IAsyncDisposable
{
    private static readonly string[] s_searchPath = ["/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx", "/usr/local/nginx/sbin/nginx"];

    private readonly Process m_process;

    private NginxReference(Process process, string workDir, string root, int port)
    {
        m_process = process;
        WorkDir = workDir;
        Root = root;
        Port = port;
        BaseUri = new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>The nginx executable, or null when this machine has none.</summary>
    public static string? Executable => s_searchPath.FirstOrDefault(File.Exists);

    public static bool IsAvailable => Executable is not null;

    public string Root { get; }

    public int Port { get; }

    public Uri BaseUri { get; }

    public string BaseUrl => BaseUri.AbsoluteUri;

    /// <summary>Holds nginx.conf, the pid file, the logs and the temp folders.</summary>
    public string WorkDir { get; }

    public Uri UriFor(string path) => new(BaseUri, path.TrimStart('/'));

    /// <summary>Writes a config serving <paramref name="root"/> and starts nginx; returns once it accepts connections.</summary>
    public static async Task<NginxReference> StartAsync(string root, CancellationToken cancellationToken = default)
    {
        string executable = Executable ?? throw new InvalidOperationException("nginx is not installed (apt-get install -y nginx).");
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string work = Directory.CreateTempSubdirectory("nginx-ref-").FullName;

        // A free port can be taken by someone else between probe and bind; try a few.
        for (int attempt = 1; ; attempt++)
        {
            int port = FreeLoopbackPort();
            string config = Path.Combine(work, "nginx.conf");
            await File.WriteAllTextAsync(config, Config(work, fullRoot, port), cancellationToken).ConfigureAwait(false);

            var start = new ProcessStartInfo(executable)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            // -e: the error log before the config is read would otherwise go to /var/log/nginx.
            foreach (var arg in new[] { "-p", work + "/", "-c", config, "-e", Path.Combine(work, "error.log") }) start.ArgumentList.Add(arg);
            var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start.");
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            if (await WaitUntilListeningAsync(process, port, TimeSpan.FromSeconds(10), cancellationToken).ConfigureAwait(false))
            {
                return new NginxReference(process, work, fullRoot, port);
            }

            string log = File.Exists(Path.Combine(work, "error.log")) ? await File.ReadAllTextAsync(Path.Combine(work, "error.log"), cancellationToken).ConfigureAwait(false) : "";
            Stop(process);
            if (attempt == 3 || !log.Contains("Address already in use", StringComparison.Ordinal))
            {
                Directory.Delete(work, recursive: true);
                throw new InvalidOperationException($"nginx did not come up on port {port}: {log.Trim()}");
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        Stop(m_process);
        await m_process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        m_process.Dispose();
        try
        {
            Directory.Delete(WorkDir, recursive: true);
        }
        catch (IOException)
        {
            // A log still being closed; the temp folder is left to the system.
        }
    }

    private static string Config(string work, string root, int port) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{work}}/nginx.pid;
        error_log {{work}}/error.log warn;

        events {
            worker_connections 256;
        }

        http {
            access_log {{work}}/access.log;
            client_body_temp_path {{work}}/client_body;
            proxy_temp_path {{work}}/proxy;
            fastcgi_temp_path {{work}}/fastcgi;
            uwsgi_temp_path {{work}}/uwsgi;
            scgi_temp_path {{work}}/scgi;
            default_type application/octet-stream;
            sendfile on;
            keepalive_timeout 65;
            server_tokens off;

            server {
                listen 127.0.0.1:{{port}};
                server_name localhost;
                root {{root}};
                location / {
                    autoindex off;
                }
            }
        }
        """;

    private static int FreeLoopbackPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private static async Task<bool> WaitUntilListeningAsync(Process process, int port, TimeSpan bound, CancellationToken cancellationToken)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < bound)
        {
            if (process.HasExited) return false;
            using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await client.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cancellationToken).ConfigureAwait(false);
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(25, cancellationToken).ConfigureAwait(false);
            }
        }
        return false;
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }
}
