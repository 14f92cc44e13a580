using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using QVFramework;
using Stage;

namespace Bench;

/// <summary>Tags that give the benchmark's modules and framework components distinct types.</summary>
public sealed class Tag0 { }
public sealed class Tag1 { }
public sealed class Tag2 { }
public sealed class Tag3 { }
public sealed class Tag4 { }
public sealed class Tag5 { }
public sealed class Tag6 { }
public sealed class Tag7 { }
public sealed class Tag8 { }
public sealed class Tag9 { }

/// <summary>What the frame calls, and what the plain loop calls in its place.</summary>
public abstract class PlainUpdatable
{
    public abstract void Update(float elapseSeconds, float realElapseSeconds);
}

public sealed class PlainModuleLike : PlainUpdatable
{
    public float Elapsed;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public override void Update(float elapseSeconds, float realElapseSeconds) => Elapsed += elapseSeconds;
}

public sealed class PlainComponentLike : PlainUpdatable
{
    public int Updates;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public override void Update(float elapseSeconds, float realElapseSeconds) => Updates++;
}

/// <summary>Ten module types of one shape.</summary>
public sealed class BenchModule<TTag> : GameFrameworkModule
{
    public float Elapsed;

    public override int Priority => typeof(TTag).Name[^1] - '0';

    [MethodImpl(MethodImplOptions.NoInlining)]
    public override void Update(float elapseSeconds, float realElapseSeconds) => Elapsed += elapseSeconds;

    public override void Shutdown()
    {
    }
}

/// <summary>A scene component that counts its updates; it does not override late update.</summary>
public sealed class CountingComponent : SceneComponent
{
    public int Updates;

    [MethodImpl(MethodImplOptions.NoInlining)]
    protected override void Update() => Updates++;
}

/// <summary>Up to 1,000 framework component types of one shape.</summary>
public sealed class BenchFrameworkComponent<TA, TB, TC> : IGameFrameworkComponent
{
    public int Updates;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Update(float elapseSeconds, float realElapseSeconds) => Updates++;

    public void Shutdown()
    {
    }
}

internal static class FrameFixture
{
    public static readonly Type[] Tags =
        [typeof(Tag0), typeof(Tag1), typeof(Tag2), typeof(Tag3), typeof(Tag4), typeof(Tag5), typeof(Tag6), typeof(Tag7), typeof(Tag8), typeof(Tag9)];

    public static FrameHost CreateHost(out string root)
    {
        root = Path.Combine(Path.GetTempPath(), "qv-bench-" + Guid.NewGuid().ToString("N"));
        var host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = root, PersistentDataPath = Path.Combine(root, "rw") }.WithClient());
        foreach (var tag in Tags)
        {
            typeof(GameFrameworkEntry).GetMethod(nameof(GameFrameworkEntry.GetModule))!
                .MakeGenericMethod(typeof(BenchModule<>).MakeGenericType(tag)).Invoke(null, null);
        }

        _ = GameFramework.Instance!;
        return host;
    }

    public static List<PlainUpdatable> PlainList(int components)
    {
        var list = new List<PlainUpdatable>(components + 10);
        for (var i = 0; i < 10; i++) list.Add(new PlainModuleLike());
        for (var i = 0; i < components; i++) list.Add(new PlainComponentLike());
        return list;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void PlainLoop(List<PlainUpdatable> list)
    {
        for (var i = 0; i < list.Count; i++) list[i].Update(0.016f, 0.016f);
    }

    public static void Dispose(FrameHost? host, string? root)
    {
        host?.Dispose();
        if (root != null && Directory.Exists(root)) Directory.Delete(root, true);
    }
}

/// <summary>
/// One host frame with 10 modules and N updating parts against a plain loop of the same number of virtual
/// calls on a list; a subclass adds the parts.
/// </summary>
public abstract class FrameBenchmarkBase
{
    private FrameHost? host;
    private string? root;
    private List<PlainUpdatable> plain = [];

    [Params(100, 1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = FrameFixture.CreateHost(out root);
        Populate(host);
        plain = FrameFixture.PlainList(Components);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => FrameFixture.Dispose(host, root);

    [Benchmark]
    public void Frame() => host!.Step();

    [Benchmark(Baseline = true)]
    public void PlainLoop() => FrameFixture.PlainLoop(plain);

    /// <summary>Adds the <see cref="Components"/> parts the frame updates.</summary>
    protected abstract void Populate(FrameHost host);
}

/// <summary>
/// One host frame with 10 modules and N scene components that override update, their objects at the given
/// depth, against a plain loop of the same number of virtual calls on a list.
/// </summary>
[MemoryDiagnoser]
public class HostFrameBenchmarks : FrameBenchmarkBase
{
    [Params(1, 4)]
    public int Depth { get; set; }

    protected override void Populate(FrameHost host)
    {
        // Ten leaves per innermost parent, each chain of parents Depth - 1 long.
        SceneObject? parent = null;
        for (var i = 0; i < Components; i++)
        {
            if (i % 10 == 0)
            {
                parent = null;
                for (var d = 1; d < Depth; d++)
                {
                    var level = new SceneObject(host, "level" + d);
                    level.SetParent(parent);
                    parent = level;
                }
            }

            var leaf = new SceneObject(host, "leaf" + i);
            leaf.SetParent(parent);
            leaf.AddComponent<CountingComponent>();
        }
    }
}

/// <summary>
/// One host frame with 10 modules and N framework components of distinct types, against a plain loop of the
/// same number of virtual calls on a list.
/// </summary>
[MemoryDiagnoser]
public class FrameworkFrameBenchmarks : FrameBenchmarkBase
{
    protected override void Populate(FrameHost host)
    {
        var framework = GameFramework.Instance!;
        var getModule = typeof(GameFramework).GetMethod(nameof(GameFramework.GetModule))!;
        var tags = FrameFixture.Tags;
        for (var i = 0; i < Components; i++)
        {
            var type = typeof(BenchFrameworkComponent<,,>).MakeGenericType(tags[i % 10], tags[i / 10 % 10], tags[i / 100 % 10]);
            getModule.MakeGenericMethod(type).Invoke(framework, null);
        }
    }
}
