/*
 * Runs a real nginx process for as long as the object lives. The constructor makes the folder,
 * picks a port, writes the config, starts the process and returns once the port accepts
 * connections, so the URLs can be used straight away. AddFile puts content under Root and returns
 * its plain address; NoRangeUrl gives the address of the same file without range support. Dispose
 * stops the process first and then deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Download;

/// <summary>
/// nginx as a reference file server on 127.0.0.1, with its config, pid, logs and temp paths in a temp folder.
/// "/" serves the files as they are; "/norange/" serves the same files with byte ranges switched off, so
/// a ranged request is answered 200 with the whole file.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process process;
    private readonly DirectoryInfo prefix;

    public NginxServer()
    {
        prefix = Directory.CreateTempSubdirectory("qv-nginx-");
        Root = Path.Combine(prefix.FullName, "www");
        Directory.CreateDirectory(Root);

        // nginx workers may drop privileges; the served tree must be readable by anyone.
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // A temp folder is created for its owner alone on Unix, so both levels are opened for
        // reading and entering. Unix file modes are not supported on Windows.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(prefix.FullName, open);
            File.SetUnixFileMode(Root, open);
        }

        // Chosen before the config is built, because the listen line contains it.
        Port = FreePort();
        string p = prefix.FullName;
        // With two dollar signs, double braces insert values and single braces stay as nginx's
        // own. "daemon off" and "master_process off" keep nginx in the one process started here,
        // so HasExited and Kill act on the server itself. The temp paths point into the folder so
        // that nothing is written to the system's defaults.
        string config = $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{p}}/nginx.pid;
            error_log {{p}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                client_body_temp_path {{p}}/client_body;
                proxy_temp_path {{p}}/proxy;
                fastcgi_temp_path {{p}}/fastcgi;
                uwsgi_temp_path {{p}}/uwsgi;
                scgi_temp_path {{p}}/scgi;
                types { }
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{Root}};
                    location /norange/ {
                        alias {{Root}}/;
                        max_ranges 0;
                    }
                }
            }
            """;
        string configPath = Path.Combine(p, "nginx.conf");
        File.WriteAllText(configPath, config);
        // The arguments go in as a list, so paths with spaces need no quoting. The -e option sends
        // errors to the folder's log even before the config has been read.
        var start = new ProcessStartInfo(NginxPath, ["-p", p, "-c", configPath, "-e", Path.Combine(p, "error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        WaitUntilListening();
    }

    /// <summary>
    /// Looks in /usr/sbin first, since that folder is often not on an ordinary user's PATH;
    /// otherwise the name is left for the PATH to resolve.
    /// </summary>
    public static string NginxPath => File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx";

    public string Root { get; }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// The name is appended without escaping, so it must already be in URL form.
    /// </summary>
    public string Url(string name) => BaseUrl + name;

    public string NoRangeUrl(string name) => BaseUrl + "norange/" + name;

    /// <summary>
    /// Replaces a file of the same name. Subfolders are not created, so a name with a folder in it
    /// needs that folder to exist under Root. The mode lets other users read the file, as the
    /// folders do.
    /// </summary>
    public string AddFile(string name, byte[] content)
    {
        string path = Path.Combine(Root, name);
        File.WriteAllBytes(path, content);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        return Url(name);
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                // Waits for the process to end, because its open files could keep the folder from
                // being deleted.
                process.WaitForExit(5000);
            }
        }
        finally
        {
            process.Dispose();
            try
            {
                // Runs even when the kill throws. A folder that cannot be removed because of an
                // I/O error is left behind rather than failing the test.
                prefix.Delete(true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Port 0 asks the system for an unused port, which is known once the listener has started. The
    /// listener closes on return, leaving the port for nginx to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Tries to connect every 20 ms for up to ten seconds. The exit check comes first in each
    /// round, so a bad config is reported with nginx's own error output instead of a timeout.
    /// </summary>
    private void WaitUntilListening()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException("nginx exited: " + process.StandardError.ReadToEnd());
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                // A refused connection just means that nginx is not listening yet.
                Thread.Sleep(20);
            }
        }

        throw new TimeoutException("nginx did not listen on port " + Port);
    }
}
