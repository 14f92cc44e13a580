namespace Stage;

/// <summary>A context's door to the device during one camera's frame.</summary>
public sealed class RenderContext
{
    internal RenderContext(RenderDevice device, CameraFrame frame)
    {
        Device = device;
        Frame = frame;
    }

    public RenderDevice Device { get; }

    public CameraFrame Frame { get; }

    /// <summary>Runs a command list's commands now, in order.</summary>
    public void Run(CommandList list) => Device.Run(list);

    /// <summary>Draws the visible objects whose shaders carry the tag into the current target.</summary>
    public void DrawObjects(DrawSorting sorting, DrawFilter filter) => Device.DrawObjects(sorting, filter, Frame.Camera.CullingMask, forward: false);

    public void Submit() => Device.Submit();
}

/// <summary>One step of a camera's frame, enqueued by a feature.</summary>
public abstract class RenderPass
{
    public PassTiming Timing { get; set; }

    internal RenderTargetId? ConfiguredTarget { get; private set; }

    internal ClearFlags ConfiguredClear { get; private set; }

    internal Color ConfiguredClearColor { get; private set; }

    /// <summary>Called before <see cref="Execute"/>; a pass may get targets and choose its own.</summary>
    public virtual void Configure(CommandList commands, TargetDescription cameraDescription)
    {
    }

    public abstract void Execute(RenderContext context, in CameraFrame frame);

    /// <summary>Called once the camera's frame is done.</summary>
    public virtual void FrameCleanup(CommandList commands)
    {
    }

    protected void ConfigureTarget(RenderTargetId target) => ConfiguredTarget = target;

    protected void ConfigureClear(ClearFlags flags, Color color)
    {
        ConfiguredClear = flags;
        ConfiguredClearColor = color;
    }

    internal void ResetConfiguration()
    {
        ConfiguredTarget = null;
        ConfiguredClear = ClearFlags.None;
    }
}

/// <summary>Plugs passes into the renderer: built once, asked per camera which passes to enqueue.</summary>
public abstract class RenderFeature
{
    public string Name { get; set; } = string.Empty;

    public abstract void Create();

    public abstract void AddRenderPasses(SceneRenderer renderer, in CameraFrame frame);
}

/// <summary>
/// Renders cameras through a list of features: per camera, each feature enqueues its passes; passes
/// run by timing, the camera's own draw of "Forward" objects after those timed up to the opaque
/// objects, then the camera image is copied to the camera target and every pass cleans up.
/// </summary>
public sealed class SceneRenderer
{
    private readonly List<RenderPass> queue = new();
    private readonly List<RenderFeature> features = new();

    public SceneRenderer(RenderDevice device) => Device = device;

    public RenderDevice Device { get; }

    public IReadOnlyList<RenderFeature> Features => features;

    public RenderTargetId CameraColorTarget => RenderTargetId.CameraColor;

    public RenderTargetId CameraTarget => RenderTargetId.CameraTarget;

    /// <summary>The passes of the camera being rendered, as enqueued.</summary>
    public IReadOnlyList<RenderPass> Enqueued => queue;

    public void AddFeature(RenderFeature feature)
    {
        feature.Create();
        features.Add(feature);
    }

    public void EnqueuePass(RenderPass pass) => queue.Add(pass);

    public void Render(RenderCamera camera)
    {
        var frame = new CameraFrame(camera, new TargetDescription(camera.Width, camera.Height, TextureFormat.Default), CameraColorTarget);
        queue.Clear();
        Device.BeginCamera(frame);
        var context = new RenderContext(Device, frame);
        foreach (var feature in features) feature.AddRenderPasses(this, frame);
        var ordered = queue.OrderBy(p => p.Timing).ToList();
        var commands = CommandListPool.Get("Camera");
        bool forwardDrawn = false;
        foreach (var pass in ordered)
        {
            if (!forwardDrawn && pass.Timing > PassTiming.BeforeRenderingOpaques)
            {
                DrawForward(context, commands);
                forwardDrawn = true;
            }

            RunPass(pass, context, frame, commands);
        }

        if (!forwardDrawn) DrawForward(context, commands);
        commands.SetTarget(CameraTarget);
        commands.Copy(CameraColorTarget, CameraTarget);
        foreach (var pass in ordered) pass.FrameCleanup(commands);
        context.Run(commands);
        context.Submit();
        CommandListPool.Release(commands);
    }

    private static void RunPass(RenderPass pass, RenderContext context, in CameraFrame frame, CommandList commands)
    {
        pass.ResetConfiguration();
        pass.Configure(commands, frame.CameraDescription);
        commands.SetTarget(pass.ConfiguredTarget ?? frame.ColorTarget);
        if (pass.ConfiguredClear != ClearFlags.None) commands.ClearTarget(pass.ConfiguredClear, pass.ConfiguredClearColor);
        context.Run(commands);
        commands.Clear();
        pass.Execute(context, frame);
    }

    private void DrawForward(RenderContext context, CommandList commands)
    {
        commands.SetTarget(CameraColorTarget);
        commands.SetViewProjection(context.Frame.Camera.View, context.Frame.Camera.Projection);
        context.Run(commands);
        commands.Clear();
        Device.DrawObjects(new DrawSorting(new ShaderTag(RenderObject.ForwardTag), SortOrder.CommonTransparent),
            new DrawFilter(QueueRange.All, LayerMask.Everything), context.Frame.Camera.CullingMask, forward: true);
    }
}
