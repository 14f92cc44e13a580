using System.Text.Json;
using BenchmarkDotNet.Attributes;
using QV.Foundations.Event;
using QVFramework;
using Stage;

namespace Bench;

/// <summary>
/// One native answer through the bridge's receiving component: read the message, write the envelope
/// again and raise it on the router, against a plain parse of the same message as the baseline.
/// </summary>
[MemoryDiagnoser]
public class NativeAnswerBenchmarks
{
    private const string Method = "Bench_answerCallback";

    private FrameHost? host;
    private string? root;
    private EventServiceCallback? receiver;
    private string message = "";
    private int raised;

    [Params(1024, 16384)]
    public int EnvelopeBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("qv-bench-native-").FullName;
        host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = root, PersistentDataPath = Path.Combine(root, "rw") }.WithClient());
        receiver = new SceneObject(host, "EventServiceCallback").AddComponent<EventServiceCallback>();
        EventDispatcher.RegEventListener<string>(Method, _ => raised++);

        // A payload record inside "data" as the native side writes it: JSON text in a JSON string.
        var payload = new System.Text.StringBuilder("{");
        for (var i = 0; payload.Length < EnvelopeBytes - 120; i++)
        {
            payload.Append(i == 0 ? "" : ",").Append("\"key").Append(i).Append("\":\"value-").Append(i).Append('"');
        }

        payload.Append('}');
        message = NativeSdk.Envelope(Method, 0, payload.ToString(), "ok");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        if (root != null) Directory.Delete(root, true);
    }

    [Benchmark(Baseline = true)]
    public int ParseOnly()
    {
        using var document = JsonDocument.Parse(message);
        return document.RootElement.GetProperty("argsJson").GetProperty("statusCode").GetInt32();
    }

    [Benchmark]
    public int NativeNotifyCallback()
    {
        receiver!.NativeNotifyCallback(message);
        return raised;
    }
}
