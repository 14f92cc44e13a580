/*
 * Starts whole sets of local services, in process through LocalServiceSet and as a separate
 * console host, and checks that they serve while running and are gone once stopped. The in-process
 * tests share a pattern: start the set, use its peers over real sockets, dispose it, then show
 * that nothing runs or answers any more. The console tests watch the host through its standard
 * streams and exit code. ServedFiles supplies the folder and the expected bytes.
 */
using System.Diagnostics;
using LocalServices.Tests.Support;

namespace LocalServices.Tests;

public sealed class LocalServiceSetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own
    /// ServedFiles, released by Dispose.
    /// </summary>
    private readonly ServedFiles m_files = new();

    public void Dispose() => m_files.Dispose();

    [Fact]
    public async Task Starts_the_cdn_over_its_folder_and_stops_it()
    {
        var services = await LocalServiceSet.StartAsync(new LocalServiceSetOptions { CdnRoot = m_files.Root });
        var cdn = services.Cdn;
        Assert.Contains(cdn, services.Peers);
        Assert.Equal("cdn", cdn.Name);
        Assert.Equal(m_files.Root, cdn.Root);

        using (var client = Http.NewClient())
        {
            var small = await Http.FetchAsync(client, cdn.UriFor(ServedFiles.SmallPath));
            Assert.Equal(m_files.Small, small.Body);
        }

        await services.DisposeAsync();
        Assert.False(cdn.IsRunning);
        // A new client has no open connection to reuse and must connect again. An HttpClient
        // timeout throws TaskCanceledException, which would fail the assertion, so the request has
        // to fail as an HttpRequestException.
        using var after = Http.NewClient(TimeSpan.FromSeconds(5));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => after.GetAsync(cdn.UriFor(ServedFiles.SmallPath)));
    }

    [Fact]
    public async Task Starts_more_cdns_over_the_same_folder_each_on_its_own_port_with_its_own_faults()
    {
        // The extra entries follow the main CDN in order: index 1 delays its answers by 400 ms,
        // index 2 answers 503, and index 3 has no faults. The plain answers from index 0 and index
        // 3 show that a plan stays with its own peer.
        var services = await LocalServiceSet.StartAsync(new LocalServiceSetOptions
        {
            CdnRoot = m_files.Root,
            MoreCdns = [new(Faults: LocalServices.Peers.FaultPlan.DelayBy(TimeSpan.FromMilliseconds(400))), new(Faults: LocalServices.Peers.FaultPlan.Answer(503)), new()],
        });
        try
        {
            Assert.Equal(["cdn", "cdn2", "cdn3", "cdn4"], services.Cdns.Select(c => c.Name));
            // The main CDN is also the first entry of the list, which is why index 1 below means
            // the first extra one.
            Assert.Same(services.Cdn, services.Cdns[0]);
            Assert.Equal(4, services.Cdns.Select(c => c.Port).Distinct().Count());
            Assert.All(services.Cdns, c => Assert.Contains(c, services.Peers));

            using var client = Http.NewClient();
            var plain = await Http.FetchAsync(client, services.Cdn.UriFor(ServedFiles.SmallPath));
            // Started after the plain fetch and read before the next one, so that it measures the
            // delayed request alone.
            var watch = Stopwatch.StartNew();
            var delayed = await Http.FetchAsync(client, services.Cdns[1].UriFor(ServedFiles.SmallPath));
            var delayedTime = watch.Elapsed;
            var refused = await Http.FetchAsync(client, services.Cdns[2].UriFor(ServedFiles.SmallPath));
            var last = await Http.FetchAsync(client, services.Cdns[3].UriFor(ServedFiles.SmallPath));

            Assert.Equal(m_files.Small, plain.Body);
            Assert.Equal(m_files.Small, delayed.Body);
            // The peer's timer and this stopwatch may disagree by a timer tick.
            Assert.True(delayedTime >= TimeSpan.FromMilliseconds(390), $"delayed answer came after {delayedTime}");
            Assert.Equal(503, refused.Code);
            Assert.Equal(m_files.Small, last.Body);
        }
        finally
        {
            // Stops the set even when an assertion above fails; the check after this block then
            // looks at the peers once they are stopped.
            await services.DisposeAsync();
        }

        Assert.All(services.Cdns, c => Assert.False(c.IsRunning));
    }

    [Fact]
    public async Task Starts_the_game_server_only_with_a_key_offer_password()
    {
        // The braceless using covers just the next statement, so this set is stopped before the
        // second one starts.
        await using (var without = await LocalServiceSet.StartAsync(new LocalServiceSetOptions { CdnRoot = m_files.Root }))
            Assert.Null(without.Game);

        var services = await LocalServiceSet.StartAsync(new LocalServiceSetOptions { CdnRoot = m_files.Root, GameExchangeKey = "Ab3dEf6hJk9mNp2qRs5tUv8w" });
        // Kept in a local because the address and port are needed again after the set has been
        // disposed.
        var endPoint = Assert.Single(services.Game!.EndPoints);
        using (var socket = new System.Net.Sockets.TcpClient())
        {
            await socket.ConnectAsync(endPoint.Address, endPoint.Port);
            var length = new byte[4];
            // Nothing is sent before this read, so the server has to speak first. ReadExactlyAsync
            // throws if the connection ends before four bytes have come.
            await socket.GetStream().ReadExactlyAsync(length);
            Assert.True(length[3] > 0, "a key offer follows the connect");
        }
        await services.DisposeAsync();
        using var after = new System.Net.Sockets.TcpClient();
        await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => after.ConnectAsync(endPoint.Address, endPoint.Port));
    }

    [Fact]
    public async Task The_console_host_prints_each_peer_and_stops_when_stdin_closes()
    {
        // The host is expected beside the test assembly, so the build has to put its DLL into the
        // same output folder.
        string host = Path.Combine(AppContext.BaseDirectory, "LocalServices.Host.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // ArgumentList quotes each argument itself, so a folder path with spaces still arrives as
        // one argument.
        foreach (var arg in new[] { host, "--cdn-root", m_files.Root }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            // ReadLineAsync gives null when the host ends without printing; the 30 seconds bound a
            // host that stays silent.
            string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.NotNull(line);
            Assert.Matches(@"^cdn http://127\.0\.0\.1:\d+/$", line);

            // Cuts off the "cdn " label and uses the rest as the base address, so the port comes
            // from the host's own output.
            var url = new Uri(new Uri(line["cdn ".Length..]), ServedFiles.BigPath.TrimStart('/'));
            // A range of "-100" asks for the last 100 bytes, hence status 206 and the comparison
            // with the tail of the big file.
            var curl = await Curl.FetchAsync(url, "-100");
            Assert.Equal(206, curl.Status);
            Assert.Equal(m_files.Big.AsSpan(ServedFiles.BigSize - 100).ToArray(), curl.Body);

            // Closing the pipe gives the host end of input, its signal to stop by itself with exit
            // code 0.
            process.StandardInput.Close();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(15));
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Reached with a live process only if something above failed; without the kill the
            // host would outlive the test.
            if (!process.HasExited) process.Kill();
        }
    }

    [Fact]
    public async Task The_console_host_refuses_an_unknown_option()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LocalServices.Host.dll"));
        start.ArgumentList.Add("--no-such-option");
        using var process = Process.Start(start)!;
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        // Exit code 2 with the usage text on standard error tells a bad command line from the
        // normal stop, which gives 0.
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("usage:", await process.StandardError.ReadToEndAsync());
    }
}
