/*
 * Drives the analytics ingest peer over real HTTP and checks both its answers and its record of
 * arrivals. xUnit builds a new instance for each test case, so every case starts its own peer with
 * nothing scripted or recorded. PostAsync sends a correctly signed upload unless the caller
 * overrides the date or the signature. Script queues answers for coming uploads, SetFilter decides
 * how a filter file is served, and Arrivals is read afterwards to see what reached the peer.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using LocalServices.Analytics;
using LocalServices.Tests.Support;

namespace LocalServices.Tests.Analytics;

public sealed class AnalyticsIngestPeerTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the peer and also used to sign on the client side, so both must keep using the same
    /// text for default uploads to be accepted.
    /// </summary>
    private const string Signing = "0123456789abcdefghijklmnopqrstuvwx";
    private readonly AnalyticsIngestPeer peer = new(Signing);
    /// <summary>
    /// Ten seconds bounds a test whose answer never comes; the hang tests use their own 300 ms
    /// client instead.
    /// </summary>
    private readonly HttpClient client = Http.NewClient(TimeSpan.FromSeconds(10));

    public Task InitializeAsync() => peer.StartAsync();

    public async Task DisposeAsync()
    {
        client.Dispose();
        await peer.DisposeAsync();
    }

    /// <summary>
    /// Unix seconds as culture-independent digits. The format only sets a minimum of four digits,
    /// so a present-day value passes unchanged.
    /// </summary>
    private static string Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString("0000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Null means "use a valid default", while an empty string is sent as it is, because ??
    /// replaces null only. The default signature is computed over the final date, so overriding the
    /// date alone still gives a matching pair. The caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> PostAsync(string data, string? date = null, string? authorization = null)
    {
        date ??= Now();
        using var request = new HttpRequestMessage(HttpMethod.Post, peer.IngestUrl)
        {
            Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", data)]),
        };
        // Skipping validation sends both header values as given, even an empty date or a signature
        // without a scheme.
        request.Headers.TryAddWithoutValidation("X-Ulog-Date", date);
        request.Headers.TryAddWithoutValidation("Authorization", authorization ?? AnalyticsIngestPeer.Sign(Signing, date));
        return await client.SendAsync(request);
    }

    [Fact]
    public async Task A_signed_upload_is_journalled_with_its_keys_in_order_and_its_nested_value_read()
    {
        var inner = JsonSerializer.Serialize(new { event_info = new { type = "Pay", name = "Verify" } });
        // The value of event_value is a string that itself holds JSON, so the inner text is
        // serialized a second time to quote and escape it. The outer object is written by hand to
        // fix the order of its keys.
        var data = "{\"event_code\":\"2100410009\",\"event_type\":\"error\",\"event_value\":" + JsonSerializer.Serialize(inner) + "}";

        using var response = await PostAsync(data);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("{\"error_code\":0,\"msg\":\"\"}", await response.Content.ReadAsStringAsync());
        var arrival = Assert.Single(peer.Arrivals);
        Assert.True(arrival.SignatureValid);
        Assert.Equal(data, arrival.Data);
        Assert.Equal(["event_code", "event_type", "event_value"], arrival.Keys);
        Assert.Equal("2100410009", arrival.Field("event_code"));
        Assert.Equal("Verify", arrival.EventValue!.Value.GetProperty("event_info").GetProperty("name").GetString());
        Assert.True(Math.Abs((arrival.ReceivedUtc - DateTimeOffset.UtcNow).TotalSeconds) < 5);
    }

    [Theory]
    [InlineData("wrong signature")]
    [InlineData("upper case")]
    [InlineData("no date")]
    public async Task An_upload_without_a_valid_signature_is_refused_with_access_denied(string fault)
    {
        var date = Now();
        // The first case signs the right date with another text of the same length, 34 characters.
        // The second changes only the letter case. The last signs the empty date correctly, so its
        // refusal comes from the date and not from a mismatch.
        var (sentDate, authorization) = fault switch
        {
            "wrong signature" => (date, AnalyticsIngestPeer.Sign("another signing text of 34 chars..", date)),
            "upper case" => (date, AnalyticsIngestPeer.Sign(Signing, date).ToUpperInvariant()),
            _ => ("", AnalyticsIngestPeer.Sign(Signing, "")),
        };
        // With a success answer waiting, code 103 shows that the signature check takes precedence
        // over the script.
        peer.Script(IngestAnswer.Ok);

        using var response = await PostAsync("{}", sentDate, authorization);

        Assert.Contains("\"error_code\":103", await response.Content.ReadAsStringAsync());
        // A refused upload is still recorded, marked as invalid.
        Assert.False(Assert.Single(peer.Arrivals).SignatureValid);
    }

    [Fact]
    public async Task Scripted_answers_come_in_order_then_the_default()
    {
        peer.Script(IngestAnswer.WithCode(101), IngestAnswer.WithCode(104), IngestAnswer.NotJson, IngestAnswer.ServerError);

        var bodies = new List<(HttpStatusCode, string)>();
        // Four answers are queued for five uploads, so the fifth finds the script used up and gets
        // the default code 0.
        for (var i = 0; i < 5; i++)
        {
            using var response = await PostAsync("{}");
            bodies.Add((response.StatusCode, await response.Content.ReadAsStringAsync()));
        }

        Assert.Contains("\"error_code\":101", bodies[0].Item2);
        Assert.Contains("\"error_code\":104", bodies[1].Item2);
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(bodies[2].Item2));
        Assert.Equal(HttpStatusCode.InternalServerError, bodies[3].Item1);
        Assert.Contains("\"error_code\":0", bodies[4].Item2);
        Assert.Equal(5, peer.Arrivals.Count);
    }

    [Fact]
    public async Task A_reset_ends_the_connection_and_a_hang_holds_it_until_the_client_gives_up()
    {
        peer.Script(IngestAnswer.Reset, IngestAnswer.Hang);

        await Assert.ThrowsAsync<HttpRequestException>(() => PostAsync("{}"));

        using var shortClient = Http.NewClient(TimeSpan.FromMilliseconds(300));
        var date = Now();
        // Built by hand because PostAsync is tied to the ten-second client.
        using var request = new HttpRequestMessage(HttpMethod.Post, peer.IngestUrl)
        {
            Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", "{}")]),
        };
        request.Headers.TryAddWithoutValidation("X-Ulog-Date", date);
        request.Headers.TryAddWithoutValidation("Authorization", AnalyticsIngestPeer.Sign(Signing, date));
        // HttpClient reports its own timeout as a TaskCanceledException, unlike the
        // HttpRequestException of the reset above.
        await Assert.ThrowsAsync<TaskCanceledException>(() => shortClient.SendAsync(request));
        Assert.Equal(2, peer.Arrivals.Count);
    }

    [Fact]
    public async Task The_filter_files_are_served_with_their_delay_and_can_hang()
    {
        peer.SetFilter(AnalyticsIngestPeer.FilterDevPath, new FilterFileOptions { Body = "{\"1001\":{}}", Delay = TimeSpan.FromMilliseconds(300) });
        peer.SetFilter(AnalyticsIngestPeer.FilterPrdPath, new FilterFileOptions { Hang = true });

        var watch = Stopwatch.StartNew();
        var dev = await Http.FetchAsync(client, new Uri(peer.FilterBaseUrl + AnalyticsIngestPeer.FilterDevPath));
        // The 20 ms below the configured 300 ms allow for timer granularity.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(280));
        Assert.Equal("{\"1001\":{}}", System.Text.Encoding.UTF8.GetString(dev.Body));

        using var shortClient = Http.NewClient(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAsync<TaskCanceledException>(() => Http.FetchAsync(shortClient, new Uri(peer.FilterBaseUrl + AnalyticsIngestPeer.FilterPrdPath)));
    }
}
