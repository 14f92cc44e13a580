/*
 * Draws the objects whose shaders carry the InlineMask tag, as the light camera sees them, into a
 * square texture, blurs it, and publishes the glow colour and the light's matrix as shader
 * globals. Create must run first, since it builds the pass around the settings object.
 * AddRenderPasses then asks Setup whether a blur material and an enabled light exist, and enqueues
 * the pass only if both do. Execute does the drawing and blurring, and FrameCleanup hands back the
 * two temporary targets.
 */
using System.Numerics;
using Stage;

namespace ZN.Base;

/// <summary>The glow's settings as the renderer settings hold them.</summary>
public sealed class InlineGlowSettings
{
    public SortOrder sortingCriteria = SortOrder.CommonTransparent;
    public QueueRange renderQueueRange = QueueRange.Transparent;
    public PassTiming PassEvent = PassTiming.BeforeRendering;
    public FilterMode RTFilterMode = FilterMode.Bilinear;
    public bool Use2048;
    public float blurWidth = 1f;
    /// <summary>
    /// One round is two copies, so 2 makes four; 0 leaves the mask unblurred.
    /// </summary>
    public int iteration = 2;
    public Vector4 glowColor = new(1, 0, 0, 1);
    public ShaderMaterial? blurMaterial;
}

/// <summary>Renders a glow mask of the sprites the light camera sees and blurs it for the sprite shaders.</summary>
public sealed class InlineGlowRenderFeature : RenderFeature
{
    public InlineGlowSettings settings = new();
    private InlineGlowRenderPass? renderPass;

    public InlineGlowRenderPass? RenderPass => renderPass;

    public override void Create()
    {
        // The pass keeps the settings object itself, so a changed blur width or colour counts from
        // the next Execute. The timing is copied, so a new PassEvent needs another Create.
        renderPass = new InlineGlowRenderPass(settings) { Timing = settings.PassEvent };
    }

    public override void AddRenderPasses(SceneRenderer renderer, in CameraFrame frame)
    {
        if (renderPass != null && renderPass.Setup(renderer.CameraColorTarget)) renderer.EnqueuePass(renderPass);
    }
}

public sealed class InlineGlowRenderPass : RenderPass
{
    public const string ProfilingName = "Inline Glow";

    private static readonly int InlineRenderTextureId = ShaderGlobals.PropertyId("_InlineRenderTexture");
    private static readonly int BlurRTId = ShaderGlobals.PropertyId("_BlurRT");
    private static readonly int BlurOffsetId = ShaderGlobals.PropertyId("_BlurOffset");
    private static readonly int GlowColorId = ShaderGlobals.PropertyId("_GlowColor");
    private static readonly int ShadowVPId = ShaderGlobals.PropertyId("_ShadowVP");

    private readonly InlineGlowSettings? settings;
    private readonly string pSampler = ProfilingName;
    private readonly RenderTargetId inlineRT = new(ShaderGlobals.PropertyName(InlineRenderTextureId));
    private readonly RenderTargetId blurRT = new(ShaderGlobals.PropertyName(BlurRTId));
    private readonly ShaderTag inlineMaskShaderTagId = new("InlineMask");

    public InlineGlowRenderPass(InlineGlowSettings? settings) => this.settings = settings;

    /// <summary>
    /// False until the first Execute, which refreshes it before its early return.
    /// </summary>
    private bool reversedDepth;

    public bool Setup(RenderTargetId cameraColorRT) =>
        settings?.blurMaterial != null && SpriteShadowmapSettings.Instance is { IsEnable: true };

    /// <summary>proj × view; on a device with reversed depth the projection's third row is negated first.</summary>
    public static Matrix4x4 GetShadowTransform(Matrix4x4 proj, Matrix4x4 view, bool reversedDepth)
    {
        if (reversedDepth)
        {
            // Negating the row flips the sign of the resulting z and leaves x, y and w alone: 0.5
            // becomes -0.5.
            proj.M31 = -proj.M31;
            proj.M32 = -proj.M32;
            proj.M33 = -proj.M33;
            proj.M34 = -proj.M34;
        }

        return proj * view;
    }

    /// <summary>The light's transform for the device the pass last ran on.</summary>
    public Matrix4x4 GetShadowTransform(Matrix4x4 proj, Matrix4x4 view) => GetShadowTransform(proj, view, reversedDepth);

    public override void Execute(RenderContext context, in CameraFrame frame)
    {
        reversedDepth = context.Device.UsesReversedDepth;
        if (settings?.blurMaterial is not { } blur || SpriteShadowmapSettings.Instance is not { } light) return;
        var cmd = CommandListPool.Get(pSampler);
        cmd.BeginScope(pSampler);

        int size = settings.Use2048 ? 2048 : 1024;
        // The targets are square whatever the camera's shape; the rest of the description follows
        // the camera.
        var description = frame.CameraDescription with { Width = size, Height = size };
        cmd.GetTemporaryTarget(inlineRT, description, settings.RTFilterMode);
        cmd.GetTemporaryTarget(blurRT, description, settings.RTFilterMode);

        // DrawObjects goes through the context and not through cmd, so target, clear and matrices
        // must already have run when it is called.
        cmd.SetTarget(inlineRT);
        cmd.ClearTarget(ClearFlags.All, Color.Black);
        Flush(context, cmd);

        var view = light.ViewMatrix;
        var proj = light.ProjMatrix;
        cmd.SetViewProjection(view, proj);
        Flush(context, cmd);

        context.DrawObjects(new DrawSorting(inlineMaskShaderTagId, settings.sortingCriteria), new DrawFilter(settings.renderQueueRange, LayerMask.Everything));
        Flush(context, cmd);

        // The camera's matrices go back in place, or later draws would still use the light's view.
        cmd.SetViewProjection(frame.Camera.View, frame.Camera.Projection);
        Flush(context, cmd);

        for (int i = 0; i < settings.iteration; i++)
        {
            // The offset is a fraction of the texture: width 1 at size 1024 gives 1/1024, one
            // texel. The first copy steps along x into blurRT, the second along y back into
            // inlineRT, so the result ends in inlineRT after any number of rounds.
            cmd.SetGlobalVector(BlurOffsetId, new Vector4(settings.blurWidth / size, 0, 0, 0));
            cmd.Copy(inlineRT, blurRT, blur, 0);
            cmd.SetGlobalVector(BlurOffsetId, new Vector4(0, settings.blurWidth / size, 0, 0));
            cmd.Copy(blurRT, inlineRT, blur, 0);
        }

        cmd.SetGlobalColor(GlowColorId, settings.glowColor);
        // Built from the same view and proj the mask was drawn with, so positions put through it
        // land on the matching place in the mask.
        cmd.SetGlobalMatrix(ShadowVPId, GetShadowTransform(proj, view));
        cmd.EndScope(pSampler);
        context.Run(cmd);
        context.Submit();
        CommandListPool.Release(cmd);
    }

    public override void FrameCleanup(CommandList commands)
    {
        // Released here and not in Execute, so the mask can still be sampled after the pass has
        // run.
        commands.ReleaseTemporaryTarget(inlineRT);
        commands.ReleaseTemporaryTarget(blurRT);
    }

    // Each step's commands go to the device before the next step is recorded.
    private static void Flush(RenderContext context, CommandList cmd)
    {
        context.Run(cmd);
        context.Submit();
        cmd.Clear();
    }
}
