/*
 * Holds three independent benchmarks for parts of the game framework: triggering an event,
 * stepping a frame full of schedules, and rendering a camera frame with the glow feature. Each
 * builds its scene in Setup, outside the measured time, and measures one small call. The scheduler
 * and glow benchmarks own a headless host that Cleanup disposes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using QVFramework;
using Stage;
using ZN.Base;

namespace Bench;

/// <summary>One trigger of an enum-keyed event over chains of 1, 10 and 100 listeners (no allocation once the chain is still).</summary>
[MemoryDiagnoser]
public class EventContainerBenchmarks
{
    private enum Evt
    {
        A,
    }

    private readonly EventContainer<Evt> events = new();
    private int sum;

    [Params(1, 10, 100)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Listeners; i++) events.AddListener<int>(Evt.A, v => sum += v);
        // A first trigger before measuring, so that any work done once after adding listeners is
        // not counted.
        events.TriggerEvent(Evt.A, 1);
    }

    [Benchmark]
    public void Trigger() => events.TriggerEvent(Evt.A, 1);
}

/// <summary>One frame of the scheduler with 10,000 repeating schedules, a third of them firing every pass.</summary>
[MemoryDiagnoser]
public class FrameSchedulerBenchmarks
{
    private FrameHost? host;
    private int calls;

    [GlobalSetup]
    public void Setup()
    {
        host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = Path.GetTempPath(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "qv-bench-znTime") }.WithClient());
        var time = new SceneObject(host, "ZNTime").AddComponent<ZNTime>();
        // The intervals cycle through 0, 0.05 and 0.10 s. The 3,334 schedules with interval 0 are
        // the ones that fire on every pass.
        for (int i = 0; i < 10_000; i++) time.CreateSchedule(() => calls++, i % 3 * 0.05f, true);
        // Three frames advance the clock by 0.06 s, so start-up work and the first 0.05 s firings
        // fall outside the measurement.
        host.RunFrames(3, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void Frame() => host!.Step(0.02f);
}

/// <summary>One camera frame of the glow pass on the CPU render device, by blur rounds (relative numbers only).</summary>
public class GlowPassBenchmarks
{
    private FrameHost? host;
    private SceneRenderer? renderer;
    private RenderCamera? camera;

    [Params(0, 2, 4)]
    public int Iterations { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = Path.GetTempPath(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "qv-bench-glow") }.WithClient());
        renderer = new SceneRenderer(new RenderDevice(host));
        var glow = new InlineGlowRenderFeature();
        glow.settings.iteration = Iterations;
        // A small stand-alone blur: the mean of the pixel and its two neighbours at plus and minus
        // _BlurOffset. Samples of 0, 0.3 and 0.6 give 0.3.
        glow.settings.blurMaterial = new ShaderMaterial("blur", (inputs, uv) =>
        {
            var o = inputs.Globals.GetVector("_BlurOffset");
            return (inputs.Sample(uv - new Vector2(o.X, o.Y)) + inputs.Sample(uv) + inputs.Sample(uv + new Vector2(o.X, o.Y))) / 3f;
        });
        renderer.AddFeature(glow);
        var light = new SceneObject(host, "Light").AddComponent<SpriteShadowmapSettings>();
        light.Position = new Vector3(0, 0, 10);
        // Half a turn about Y, which reverses the direction the light faces along Z.
        light.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var sprite = new SceneObject(host, "Gem").AddComponent<RenderObject>();
        sprite.Position = new Vector3(0, 0, -5);
        sprite.Tags.Add("InlineMask");
        // The view is 8 by 4.5 units on 320 by 180 pixels, 40 pixels per unit both ways, so
        // nothing is stretched.
        camera = new RenderCamera(320, 180) { Projection = RenderMatrix.Orthographic(-4, 4, -2.25f, 2.25f, 0.1f, 100) };
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void CameraFrame()
    {
        // Emptied before each frame so that entries do not pile up over the iterations and distort
        // later ones.
        renderer!.Device.ClearJournal();
        renderer.Render(camera!);
    }
}
