/*
 * Tests how the two DNS services read their replies and keep them in an encrypted cache file, one
 * file per service. DnsHarness supplies a loopback peer that plays both services, and lookups go
 * through its OffMain, which runs them on a worker thread while the test steps the frames that
 * deliver HTTP replies. The peer's journal tells a cached answer from a requested one. The openssl
 * tool reads and writes the cache files independently of the client, so it must be installed.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using LocalServices.Dns;
using LocalServices.Peers;
using QV.HttpsDns;

namespace Client.Tests.Net;

/// <summary>The services' encrypted answer caches and how the two replies are read into them.</summary>
public sealed class DnsCacheTests
{
    /// <summary>
    /// The key and the initial vector are written in hex because openssl takes them so. They must
    /// spell the same eight characters that DnsHarness puts in the host's settings, or the cache
    /// files cannot be exchanged.
    /// </summary>
    private const string KeyHex = "3930383137323633"; // "90817263"
    private const string IvHex = "3631373930383431"; // "61790841"

    /// <summary>
    /// Runs openssl with the input on its standard input and returns its output as text, so it
    /// suits decryption only. Closing the input tells openssl that the data has ended; a non-zero
    /// exit fails the test with openssl's own error text.
    /// </summary>
    private static string OpenSsl(string arguments, byte[] input)
    {
        var start = new ProcessStartInfo("openssl", arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        process.StandardInput.BaseStream.Write(input);
        process.StandardInput.Close();
        string output = process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, error);
        return output;
    }

    /// <summary>
    /// The direction is -d or -e. DES is in openssl's legacy provider, and naming one provider
    /// means the default one has to be named too.
    /// </summary>
    private static string DesArgs(string direction) =>
        $"enc {direction} -des-cbc -K {KeyHex} -iv {IvHex} -provider legacy -provider default";

    [Fact]
    public void An_answer_is_cached_as_des_cbc_json_that_openssl_reads_and_a_fresh_entry_needs_no_request()
    {
        using var dns = new DnsHarness();
        dns.Peer.SetRecord("cached.qv.test", 300, "10.2.0.1", "2001:db8::1", "alias.qv.test");
        long before = DateTime.UtcNow.Ticks;

        // Tuple elements are evaluated from left to right, so the call has set ttl by the time the
        // second element reads it.
        var first = dns.OffMain(() => (dns.Doh.ResolveAddresses("cached.qv.test", out long ttl), ttl));
        Assert.Equal(["10.2.0.1", "2001:db8::1"], first.Item1!.Select(a => a.ToString()));
        Assert.Equal(300, first.ttl);

        string json = OpenSsl(DesArgs("-d"), File.ReadAllBytes(Path.Combine(dns.DnsFolder, "googleDns.json")));
        var item = JsonDocument.Parse(json).RootElement.GetProperty("CacheDataItems").GetProperty("cached.qv.test");
        Assert.Equal(["url", "expireTime", "addresses"], item.EnumerateObject().Select(p => p.Name));
        Assert.Equal("cached.qv.test", item.GetProperty("url").GetString());
        // Only addresses are kept: a name in an address record's data is no address.
        Assert.Equal(["10.2.0.1", "2001:db8::1"], item.GetProperty("addresses").EnumerateArray().Select(a => a.GetString()));
        long expires = item.GetProperty("expireTime").GetInt64();
        // The expiry is a UTC time in ticks. The clock was read before the lookup, so the
        // difference is 300 s plus however long the lookup took; ten seconds are allowed for that.
        Assert.InRange(expires - before, 300 * TimeSpan.TicksPerSecond, 310 * TimeSpan.TicksPerSecond);

        var second = dns.OffMain(() => (dns.Doh.ResolveAddresses("cached.qv.test", out long ttl), ttl));
        Assert.Equal(first.Item1!.Select(a => a.ToString()), second.Item1!.Select(a => a.ToString()));
        // An answer from the cache reports a ttl of 0, not the time it has left. The single
        // counted lookup confirms that the second call sent no request.
        Assert.Equal(0, second.ttl);
        Assert.Equal(1, dns.Peer.CountLookups(DnsPeer.ResolvePath, "cached.qv.test"));
    }

    public static TheoryData<string> ServiceFailures => new() { "500", "slower than the wait" };

    [Theory]
    [MemberData(nameof(ServiceFailures))]
    public void A_cache_file_written_by_openssl_is_read_and_a_stale_entry_serves_when_the_service_fails(string failure)
    {
        using var dns = new DnsHarness();
        Directory.CreateDirectory(dns.DnsFolder);
        // An expireTime of 1 is one tick into the year 1, so the entry is long stale. The text
        // that is no address must be dropped on reading without losing its neighbours.
        const string document = "{\"CacheDataItems\":{\"stale.qv.test\":{\"url\":\"stale.qv.test\",\"expireTime\":1,\"addresses\":[\"10.1.1.1\",\"not-an-ip\",\"10.1.1.2\"]}}}";
        var cipher = Convert.FromHexString(OpenSslHex(document));
        File.WriteAllBytes(Path.Combine(dns.DnsFolder, "tencentDns.json"), cipher);
        dns.Peer.SetRecord("stale.qv.test", 60, "10.1.1.9");
        Assert.Equal(["10.1.1.1", "10.1.1.2"], dns.TokenService.GetCacheDataItem("stale.qv.test")!.ipAddresses.Select(a => a.ToString()));

        // A failed request, or one slower than the token service's 2 s wait: the stale entry serves, and
        // serves again at once without asking the service that just failed.
        var fault = failure == "500" ? FaultPlan.Answer(500) : new FaultPlan { Delay = TimeSpan.FromSeconds(3) };
        dns.Peer.Faults.Set(DnsPeer.TokenPath, fault, times: 1);
        for (int lookup = 0; lookup < 2; lookup++)
        {
            var stale = dns.OffMain(() => (dns.TokenService.ResolveAddresses("stale.qv.test", out long ttl), ttl));
            Assert.Equal(["10.1.1.1", "10.1.1.2"], stale.Item1!.Select(a => a.ToString()));
            Assert.Equal(0, stale.ttl);
        }
        Assert.Equal(1, dns.Peer.CountLookups(DnsPeer.TokenPath, "stale.qv.test"));

        static string OpenSslHex(string text)
        {
            // Cipher bytes would be damaged if standard output were read as text, so od turns them
            // into hex and tr strips the spaces and line breaks.
            var start = new ProcessStartInfo("sh", ["-c", $"openssl {DesArgs("-e")} | od -An -tx1 | tr -d ' \\n'"]) { RedirectStandardInput = true, RedirectStandardOutput = true };
            using var process = Process.Start(start)!;
            process.StandardInput.Write(text);
            process.StandardInput.Close();
            string hex = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return hex;
        }
    }

    /// <summary>
    /// Addresses are separated by semicolons, each with an optional ttl after a comma, and the
    /// smallest ttl counts: 600 and 60 give 60. A ttl that is no number or is negative counts as 0,
    /// and a huge one is cut to a day, 86400 s. With no ttl anywhere the reply is refused and no
    /// entry is made, yet "bad,30;worse,30" makes an entry without addresses. Only plain dotted
    /// addresses pass, not hex, short, single-number or zero-padded forms.
    /// </summary>
    public static TheoryData<string, string[], long?> TokenReplies => new()
    {
        // reply, addresses handed back, seconds until the entry expires (null: no entry made)
        { "10.0.1.1;10.0.1.2,300", ["10.0.1.1", "10.0.1.2"], 300 },
        { "10.0.1.1,600;10.0.1.2,60", ["10.0.1.1", "10.0.1.2"], 60 },
        { "10.0.1.3,abc", ["10.0.1.3"], 0 },
        { "10.0.1.4;10.0.1.5", [], null },
        { "", [], null },
        { "bad,30;worse,30", [], 30 },
        { "10.0.1.6,-5", ["10.0.1.6"], 0 },
        { "10.0.1.7,2147483648;10.0.1.9,9223372036854775807", ["10.0.1.7", "10.0.1.9"], 86400 },
        { "0x7f.1,30;1,30;4294967295,30;010.0.1.8,30;10.0.1.8,30", ["10.0.1.8"], 30 },
    };

    [Theory]
    [MemberData(nameof(TokenReplies))]
    public void Token_replies_give_their_addresses_and_the_smallest_ttl(string reply, string[] addresses, long? expiresIn)
    {
        using var dns = new DnsHarness(DnsArea.ChinaMainland);
        dns.Peer.SetTokenReply("token.qv.test", reply);
        long before = DateTime.UtcNow.Ticks;

        var found = dns.OffMain(() => dns.TokenService.ResolveAddresses("token.qv.test", out long ttl) ?? []);

        Assert.Equal(addresses, found.Select(a => a.ToString()));
        var entry = dns.TokenService.GetCacheDataItem("token.qv.test");
        if (expiresIn is null)
        {
            Assert.Null(entry);
        }
        else
        {
            // An expected 0 still means that an entry exists, one that expires as soon as it is
            // made. The ten extra seconds cover the time the lookup takes.
            Assert.InRange(entry!.expireTime - before, expiresIn.Value * TimeSpan.TicksPerSecond, (expiresIn.Value + 10) * TimeSpan.TicksPerSecond);
        }
        // The harness clears the journal after its warm-up request, so the one entry left is this
        // lookup.
        var asked = Assert.Single(dns.Peer.Journal.Entries);
        Assert.Equal($"?dn=token.qv.test&token={DnsHarness.Token}&ttl=1", asked.Query);
    }

    [Fact]
    public void A_wrong_token_gets_no_answer_and_the_token_never_reaches_the_log()
    {
        // The callback runs after the harness has set its own values, so it replaces the token on
        // the client's side only and the peer answers 401.
        using var dns = new DnsHarness(DnsArea.ChinaMainland, o => o.SettingsValues[DnsSettings.TokenKey] = "987654321");
        dns.System.Answer("wrong.qv.test", "10.0.2.1");
        dns.Peer.SetRecord("wrong.qv.test", 60, "10.0.2.2");

        Assert.False(dns.Resolve("wrong.qv.test", "10.0.2.2").Connected);

        Assert.Equal(401, Assert.Single(dns.Peer.Journal.Entries).Status);
        Assert.DoesNotContain(dns.Log.Lines, l => l.Message.Contains("987654321", StringComparison.Ordinal));
    }

    [Fact]
    public void Status_3_for_an_unseen_host_leaves_no_entry_and_an_older_entry_survives_it()
    {
        using var dns = new DnsHarness();
        dns.Peer.SetStatus("nx.qv.test", DnsPeer.NameError);
        Assert.Empty(dns.OffMain(() => dns.Doh.ResolveAddresses("nx.qv.test", out _) ?? []));
        Assert.Null(dns.Doh.GetCacheDataItem("nx.qv.test"));

        // A ttl of 0 stores the entry already expired, which makes the next lookup ask the service
        // again. That request gets status 2 and the old address is returned; the count of 2 shows
        // that it really was sent.
        dns.Peer.SetRecord("kept.qv.test", 0, "10.0.3.1");
        Assert.Single(dns.OffMain(() => dns.Doh.ResolveAddresses("kept.qv.test", out _) ?? []));
        dns.Peer.SetStatus("kept.qv.test", 2);
        Assert.Equal(["10.0.3.1"], dns.OffMain(() => dns.Doh.ResolveAddresses("kept.qv.test", out _) ?? []).Select(a => a.ToString()));
        Assert.Equal(2, dns.Peer.CountLookups(DnsPeer.ResolvePath, "kept.qv.test"));
    }

    [Fact]
    public void A_shorter_address_list_replaces_the_longer_one_intact()
    {
        using var dns = new DnsHarness();
        // With a ttl of 0 the second lookup has to fetch the new list. The cached list must then
        // hold one address, with nothing left over from the earlier three.
        dns.Peer.SetRecord("shrink.qv.test", 0, "10.0.4.1", "10.0.4.2", "10.0.4.3");
        dns.OffMain(() => dns.Doh.ResolveAddresses("shrink.qv.test", out _));
        dns.Peer.SetRecord("shrink.qv.test", 0, "10.0.4.9");
        dns.OffMain(() => dns.Doh.ResolveAddresses("shrink.qv.test", out _));

        Assert.Equal(["10.0.4.9"], dns.Doh.GetCacheDataItem("shrink.qv.test")!.addresses);
    }

    [Fact]
    public void A_damaged_cache_file_is_reset_and_reported_and_the_lookup_goes_on()
    {
        using var dns = new DnsHarness();
        Directory.CreateDirectory(dns.DnsFolder);
        // The text is 17 bytes long, not a multiple of the eight-byte DES block, so it cannot be
        // decrypted.
        File.WriteAllBytes(Path.Combine(dns.DnsFolder, "googleDns.json"), Encoding.ASCII.GetBytes("not a cipher text"));
        dns.Peer.SetRecord("damaged.qv.test", 60, "10.0.5.1");

        Assert.Single(dns.OffMain(() => dns.Doh.ResolveAddresses("damaged.qv.test", out _) ?? []));

        Assert.Contains(dns.Reports(nameof(DnsManager.ReportDnsError)), r => r.StartsWith("DNS cache googleDns.json of GoogleHttpDns could not be read", StringComparison.Ordinal));
        // The new entry shows that the cache is usable again after the reset, not merely ignored.
        Assert.NotNull(dns.Doh.GetCacheDataItem("damaged.qv.test"));
    }

    [Fact]
    public void Lookups_from_many_threads_keep_one_readable_cache_with_every_host()
    {
        using var dns = new DnsHarness(DnsArea.ChinaMainland);
        // Host number i owns the address ending in i + 1, so an answer mixed up between threads is
        // recognised: h3 must give 10.20.0.4.
        var hosts = Enumerable.Range(0, 16).Select(i => $"h{i}.qv.test").ToArray();
        foreach (var (host, i) in hosts.Select((h, i) => (h, i))) dns.Peer.SetRecord(host, 300, $"10.20.0.{i + 1}");

        // Threads of their own, started from the host's work: a pool thread may still name another test's host.
        bool allFound = dns.OffMain(() =>
        {
            bool[] ok = new bool[8];
            Thread[] threads = Enumerable.Range(0, 8).Select(t => new Thread(() => ok[t] = Enumerable.Range(0, 200).All(n =>
            {
                // Threads start at different hosts (thread 0 at h0, thread 1 at h7, thread 2 at
                // h14) and then walk through all 16 in turn, so cache hits and first writes
                // overlap.
                string host = hosts[(t * 7 + n) % hosts.Length];
                var found = dns.TokenService.ResolveAddresses(host, out _);
                return found is { Count: 1 } && found[0].ToString() == $"10.20.0.{Array.IndexOf(hosts, host) + 1}";
            }))).ToArray();
            foreach (Thread thread in threads)
            {
                thread.Start();
            }

            // The results are read only after every thread has been joined. Each thread writes its
            // own slot of the array, so no lock is needed.
            return threads.All(thread => thread.Join(DnsHarness.Bound)) && ok.All(o => o);
        });

        Assert.True(allFound);
        Assert.Empty(dns.Reports(nameof(DnsManager.ReportDnsError)));
        string json = OpenSsl(DesArgs("-d"), File.ReadAllBytes(Path.Combine(dns.DnsFolder, "tencentDns.json")));
        var items = JsonDocument.Parse(json).RootElement.GetProperty("CacheDataItems");
        // Both sides are sorted because the order in the file depends on which thread stored its
        // host first. A host missing here would mean that one thread's write had overwritten
        // another's.
        Assert.Equal(hosts.Order(), items.EnumerateObject().Select(p => p.Name).Order());
    }
}
