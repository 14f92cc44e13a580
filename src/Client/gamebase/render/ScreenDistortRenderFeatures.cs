/*
 * Provides two steps of a screen distortion: one draws objects with the DistortMask shader tag
 * into a mask, the other sends the camera's colour through a material and back. Each feature
 * builds its pass in Create and enqueues it from AddRenderPasses. The mask pass chooses its target
 * in Configure, which must come before Execute. The two features share no fields. Timing, layers
 * and material are taken over in Create, so changing them later needs another Create.
 */
using Stage;

namespace ZN.Base;

public sealed class ScreenDistortMaskSettings
{
    public PassTiming passEvent = PassTiming.BeforeRendering;
    /// <summary>
    /// Nothing matches no layer, so the mask stays empty until layers are chosen.
    /// </summary>
    public LayerMask layerMask = LayerMask.Nothing;
}

public sealed class ScreenDistortSettings
{
    public PassTiming passEvent = PassTiming.BeforeRendering;
    public ShaderMaterial? material;
}

/// <summary>Renders the distortion mask of the objects on the settings' layers at half the camera's size.</summary>
public sealed class ScreenDistortMaskRenderFeature : RenderFeature
{
    public ScreenDistortMaskSettings settings = new();
    private ScreenDistortMaskRenderPass? renderPass;

    public ScreenDistortMaskRenderPass? RenderPass => renderPass;

    public override void Create()
    {
        renderPass = new ScreenDistortMaskRenderPass(settings) { Timing = settings.passEvent };
    }

    public override void AddRenderPasses(SceneRenderer renderer, in CameraFrame frame)
    {
        if (renderPass != null && renderPass.Setup(renderer.CameraColorTarget)) renderer.EnqueuePass(renderPass);
    }
}

public sealed class ScreenDistortMaskRenderPass : RenderPass
{
    private readonly ShaderTag shaderTag = new("DistortMask");
    private readonly ScreenDistortMaskSettings? settings;
    private readonly DrawFilter filteringSettings;
    private readonly RenderTargetId maskSoildColor = new("_MaskSoildColor");

    public ScreenDistortMaskRenderPass(ScreenDistortMaskSettings? settings)
    {
        this.settings = settings;
        // Null settings give a filter that matches no layer, and Setup then keeps the pass out of
        // the queue.
        filteringSettings = new DrawFilter(QueueRange.All, settings?.layerMask ?? LayerMask.Nothing, uint.MaxValue);
    }

    public bool Setup(RenderTargetId cameraColorRT) => settings != null;

    public override void Configure(CommandList commands, TargetDescription cameraDescription)
    {
        // Integer division rounds down: 1921 x 1081 gives 960 x 540. The format is replaced too,
        // so the mask has an alpha channel for the transparent clear whatever the camera uses.
        var description = cameraDescription with
        {
            Format = TextureFormat.Rgba8Unorm,
            Width = cameraDescription.Width / 2,
            Height = cameraDescription.Height / 2,
        };
        commands.GetTemporaryTarget(maskSoildColor, description);
        // Execute sets no target and clears nothing itself, so it relies on these two calls.
        ConfigureTarget(maskSoildColor);
        ConfigureClear(ClearFlags.All, Color.Transparent);
    }

    public override void Execute(RenderContext context, in CameraFrame frame) =>
        context.DrawObjects(new DrawSorting(shaderTag, SortOrder.CommonTransparent), filteringSettings);
}

/// <summary>Runs the camera image through the distortion material.</summary>
public sealed class ScreenDistortRenderFeature : RenderFeature
{
    public ScreenDistortSettings settings = new();
    private ScreenDistortRenderPass? renderPass;

    public ScreenDistortRenderPass? RenderPass => renderPass;

    public override void Create()
    {
        renderPass = new ScreenDistortRenderPass(settings.material) { Timing = settings.passEvent };
    }

    public override void AddRenderPasses(SceneRenderer renderer, in CameraFrame frame)
    {
        if (renderPass == null) return;
        // Must come before the pass runs: Execute reads the source given here and writes the
        // result back to it.
        renderPass.Setup(renderer.CameraColorTarget, renderer.CameraTarget);
        renderer.EnqueuePass(renderPass);
    }
}

public sealed class ScreenDistortRenderPass : RenderPass
{
    private readonly ShaderMaterial? blitMaterial;
    private readonly RenderTargetId temporaryColorTexture = new("_TemporaryColorTexture");
    private readonly string profilerTag = "ScreenDistort";
    private RenderTargetId source;
    private RenderTargetId destination;

    public ScreenDistortRenderPass(ShaderMaterial? blitMaterial) => this.blitMaterial = blitMaterial;

    public RenderTargetId Source => source;

    public RenderTargetId Destination => destination;

    public void Setup(RenderTargetId source, RenderTargetId destination)
    {
        this.source = source;
        this.destination = destination;
    }

    public override void Execute(RenderContext context, in CameraFrame frame)
    {
        var cmd = CommandListPool.Get(profilerTag);
        cmd.GetTemporaryTarget(temporaryColorTexture, frame.CameraDescription);
        // An image should not be sampled while it is being written, so the material draws into a
        // temporary target and a plain copy brings the result back.
        cmd.Copy(source, temporaryColorTexture, blitMaterial, 0);
        cmd.Copy(temporaryColorTexture, source);
        // Recorded after the last copy, so the target is needed only within this command list.
        cmd.ReleaseTemporaryTarget(temporaryColorTexture);
        context.Run(cmd);
        context.Submit();
        // Returned only after it has run, because the pool may hand the list out again for new
        // recording.
        CommandListPool.Release(cmd);
    }
}
