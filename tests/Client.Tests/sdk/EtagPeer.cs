/*
 * Answers requests on a loopback port from a queue of modes filled by the test, one mode per
 * request, and has If-None-Match recorded with the default headers so that the test can check what
 * was sent.
 */
using System.Collections.Concurrent;
using LocalServices.Peers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Client.Tests.Sdk;

/// <summary>One loopback route "/etag" whose answers follow a script: "with" (200 and an entity tag), "without" (200), "not-modified" (304).</summary>
internal sealed class EtagPeer : LoopbackPeer
{
    /// <summary>
    /// The inner quotes belong to the value, as HTTP writes entity tags in quotes.
    /// </summary>
    public const string Tag = "\"v1-5f2a\"";

    public EtagPeer() : base("etag")
    {
    }

    public ConcurrentQueue<string> Script { get; } = new();

    protected override IReadOnlyList<string> JournalledHeaders => [.. DefaultJournalledHeaders, "If-None-Match"];

    protected override void MapRoutes(WebApplication app) => app.Run(context =>
    {
        // An empty script counts as "with"; "without" has no case of its own and falls to the
        // default.
        string mode = Script.TryDequeue(out string? next) ? next : "with";
        switch (mode)
        {
            case "with":
                context.Response.Headers.ETag = Tag;
                context.Response.StatusCode = 200;
                break;
            case "not-modified":
                context.Response.StatusCode = 304;
                break;
            default:
                context.Response.StatusCode = 200;
                break;
        }

        return Task.CompletedTask;
    });
}
