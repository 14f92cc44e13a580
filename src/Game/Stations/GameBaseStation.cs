/*
 * Runs repeating schedules that raise events feeding some counters and a score, and re-renders a
 * small scene to a PNG on a worker task. Start wires the listeners, builds the scene and asks for
 * the first render; Update collects a finished render and rewrites the lines; Draw puts the
 * picture beside them. The rendering field is the gate between frame and worker: while it is set,
 * no new render starts and the glow colour is left alone. A replaced image waits in retired until
 * Draw has a canvas to release it with. The shader functions at the end read textures and vectors
 * from the renderer's globals by name.
 */
using System.Numerics;
using Quenvale.Utils;
using Stage;
using ZN.Base;

namespace QV.Launch;

/// <summary>
/// The game base library: enum-keyed events on a scheduler's one-second tick, a masked score, the game
/// log's colour form, and a small scene drawn through the glow and distortion passes.
/// </summary>
public sealed class GameBaseStation : Station
{
    private enum GameEvent
    {
        Tick,
        Score,
    }

    private const string LightName = "GameBaseLight";

    private readonly EventContainer<GameEvent> events = new();
    private ZNTime? time;
    private ConfuseInt score;
    private int ticks;
    private int delayed;
    private int listened;
    private SceneRenderer? renderer;
    private RenderCamera? camera;
    private InlineGlowRenderFeature? glow;
    /// <summary>
    /// Null when no render is under way or waiting to be collected; StartRender sets it and Update
    /// clears it.
    /// </summary>
    private Task<byte[]>? rendering;
    private ImageAsset? image;
    private ImageAsset? retired;
    /// <summary>
    /// Doubles as the failure flag: Update looks for the prefix "render failed", so the wording
    /// must stay the same wherever it is written or tested.
    /// </summary>
    private string renderLine = "rendering…";

    public override string Title => "Game base";

    public override void Start(SceneObject screen)
    {
        time = new SceneObject("ZNTime").AddComponent<ZNTime>();
        events.AddListener(GameEvent.Tick, () => ticks++);
        // A second listener on the same event, so ticks and listened rise together as long as both
        // are called.
        events.AddListener(GameEvent.Tick, () => listened++);
        events.AddListener<int>(GameEvent.Score, points => score = score + points);
        time.CreateSchedule(() =>
        {
            events.TriggerEvent(GameEvent.Tick);
            events.TriggerEvent(GameEvent.Score, 10);
            // Counted from a callback put off by a frame, so delayed can trail ticks by one.
            time.AddDelayOneFrame(() => delayed++);
        }, 1f, true);
        // StartRender returns at once while a render is pending, so a slow render skips a turn
        // instead of queueing more work.
        time.CreateSchedule(StartRender, 2f, true);
        BuildScene();
        // Must follow BuildScene: StartRender does nothing until the renderer, camera and glow
        // exist.
        StartRender();
    }

    public override void Update()
    {
        // Polls without blocking the frame; the local done keeps the task after the field is
        // cleared, which lets the next render start.
        if (rendering is { IsCompleted: true } done)
        {
            rendering = null;
            if (done.IsCompletedSuccessfully)
            {
                // The old image is parked before the field is overwritten, because Update has no
                // canvas to release it with.
                retired = image;
                image = new ImageAsset(done.Result);
            }
            else
            {
                renderLine = "render failed: " + done.Exception?.GetBaseException().Message;
            }
        }

        ClearLines();
        AddLine($"Ticks {ticks}, heard {listened}, next-frame {delayed}");
        AddLine($"Score {(int)score}, masked {score.value:X8}", Dim);
        AddLine(renderLine, renderLine.StartsWith("render failed", StringComparison.Ordinal) ? Bad : Good);
        // Success needs a tick and an image. Without a canvas StartRender never renders, so ticks
        // alone are enough there. The failure branch is reached only if no image has come or no
        // tick has been heard.
        if (ticks > 0 && image != null)
        {
            ReportOutcome(true, $"{ticks} ticks heard, score {(int)score}, scene rendered");
        }
        else if (ticks > 0 && Engine.Host.Canvas == null)
        {
            ReportOutcome(true, $"{ticks} ticks heard, score {(int)score} (no window: nothing rendered)");
        }
        else if (renderLine.StartsWith("render failed", StringComparison.Ordinal))
        {
            ReportOutcome(false, renderLine);
        }
    }

    public override float Measure(ICanvas canvas, float width, float unit)
    {
        // Uses the same Split as Draw, so the height reserved here matches what is drawn.
        var (textWidth, imageHeight) = Split(width, unit);
        return Math.Max(MeasureLines(canvas, 0, textWidth, unit), imageHeight);
    }

    public override void Draw(ICanvas canvas, float x, float y, float width, float height, float unit)
    {
        if (retired != null)
        {
            canvas.ReleaseImage(retired);
            retired = null;
        }

        // The rendered scene on the right, the lines beside it.
        var (textWidth, imageHeight) = Split(width, unit);
        DrawLines(canvas, 0, x, y, textWidth, unit);
        // Split depends on the camera and not on the image, so the lines already keep their
        // narrower column before the first picture arrives.
        if (image == null || camera == null || imageHeight <= 0) return;
        float imageWidth = imageHeight * camera.Width / camera.Height;
        canvas.DrawImage(image, x + width - imageWidth, y, imageWidth, imageHeight);
    }

    // The width left to the lines and the scene's height: at most four lines tall and two fifths of the width.
    private (float TextWidth, float ImageHeight) Split(float width, float unit)
    {
        if (camera == null) return (width, 0);
        // The smaller of the two limits wins, which keeps the camera's proportions. At width 480
        // the first limit is 480 × 0.4 / 240 = 0.8, so the picture is at most 192 × 96.
        float scale = Math.Min(width * 0.4f / camera.Width, unit * 4 * LineStep / camera.Height);
        return (width - camera.Width * scale - unit * 0.5f, camera.Height * scale);
    }

    private void BuildScene()
    {
        var host = Engine.Host;
        var device = new RenderDevice(host);
        renderer = new SceneRenderer(device);
        // 240 × 120 pixels over a view of 8 × 4 units gives 30 pixels per unit both ways; change
        // one without the other and the sprites stretch.
        camera = new RenderCamera(240, 120)
        {
            Projection = RenderMatrix.Orthographic(-4, 4, -2, 2, 0.1f, 100),
            Background = new Vector4(0.05f, 0.08f, 0.12f, 1),
        };
        glow = new InlineGlowRenderFeature();
        glow.settings.blurMaterial = new ShaderMaterial("Blur", SampleShaders.Blur);
        glow.settings.blurWidth = 12f;
        glow.settings.iteration = 3;
        renderer.AddFeature(glow);
        var mask = new ScreenDistortMaskRenderFeature();
        // The same layer that the wave sprite is put on below; the two must change together.
        mask.settings.layerMask = LayerMask.Of(3);
        renderer.AddFeature(mask);
        var distort = new ScreenDistortRenderFeature();
        distort.settings.material = new ShaderMaterial("Distort", SampleShaders.Distort);
        distort.settings.passEvent = PassTiming.AfterRenderingTransparents;
        renderer.AddFeature(distort);

        var light = new SceneObject(LightName).AddComponent<SpriteShadowmapSettings>();
        light.Size = new Vector2(4, 2);
        light.Position = new Vector3(0, 0, 10);
        // Looking down the world's −z axis, as the camera does.
        light.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        // As large as the camera's view, and further back than the other sprites. Its surface
        // function adds the glow to the flat colour.
        Sprite("Ground", new Vector3(0, 0, -8), new Vector2(8, 4), new Vector4(0.12f, 0.16f, 0.22f, 1), 2000).Surface = SampleShaders.GlowGround;
        for (int i = 0; i < 3; i++)
        {
            // For i = 0, 1, 2 the centres are (-2.5, 0.6), (0, 0) and (2.5, -0.6): a diagonal
            // falling to the right.
            var gem = Sprite("Gem" + i, new Vector3(-2.5f + i * 2.5f, 0.6f - i * 0.6f, -5), new Vector2(0.6f, 0.6f), new Vector4(0.95f, 0.95f, 0.9f, 1), 3000);
            gem.Tags.Add("InlineMask");
        }

        var wave = Sprite("Wave", new Vector3(0, -1.2f, -4), new Vector2(6, 0.8f), new Vector4(0, 0, 0, 0), 3100);
        wave.Tags.Remove(RenderObject.ForwardTag);
        wave.Tags.Add("DistortMask");
        wave.Layer = 3;
        // Red goes to the X channel, which Distort reads as its strength; the wave's own colour is
        // fully transparent.
        wave.MaskColor = new Vector4(1, 0, 0, 1);
    }

    private static RenderObject Sprite(string name, Vector3 position, Vector2 size, Vector4 color, int queue)
    {
        var sprite = new SceneObject("GameBase" + name).AddComponent<RenderObject>();
        sprite.Position = position;
        sprite.Size = size;
        sprite.Color = color;
        sprite.Queue = queue;
        return sprite;
    }

    // The render runs off the frame: only the station touches its scene, and never while a render runs.
    private void StartRender()
    {
        // Without a window there is nothing to show the image on.
        if (rendering != null || renderer == null || camera == null || glow == null || Engine.Host.Canvas == null) return;
        var colours = new[] { new Vector4(1, 0.2f, 0.1f, 1), new Vector4(0.2f, 0.9f, 0.3f, 1), new Vector4(0.3f, 0.5f, 1, 1) };
        // The colour changes every second tick: ticks 0 and 1 give the first, 2 and 3 the second,
        // 4 and 5 the third, and 6 starts over. It is set before the task starts, so it stays put
        // during the render.
        glow.settings.glowColor = colours[ticks / 2 % colours.Length];
        var (r, c) = (renderer, camera);
        long renderStart = Engine.TimeProvider.GetTimestamp();
        rendering = Task.Run(() =>
        {
            // Emptied first so that the blur count below covers this render alone.
            r.Device.ClearJournal();
            r.Render(c);
            // A missing target throws here, which faults the task and reaches the panel as a
            // failed render.
            var png = r.Device.Target(RenderTargetId.CameraTarget)!.ToPng();
            int blurs = r.Device.Journal.Count(x => x.Kind == RenderCommandKind.Copy && x.Material?.Name == "Blur");
            var mask = r.Device.Globals.Texture("_MaskSoildColor");
            // Written on the worker before the task completes, so the line is in place when Update
            // collects the image. The time includes any wait for a free worker.
            renderLine = $"Glow {blurs} blurs, mask {mask?.Width}×{mask?.Height}, {(long)Engine.TimeProvider.GetElapsedTime(renderStart).TotalMilliseconds} ms";
            return png;
        });
    }
}

/// <summary>The sample's shaders: the parts of the scene that the engine would load as shader assets.</summary>
internal static class SampleShaders
{
    /// <summary>
    /// Five samples along one direction, set by _BlurOffset. The weights 0.3 + 2 × 0.2 + 2 × 0.15
    /// add up to 1, so an even area keeps its brightness.
    /// </summary>
    public static Vector4 Blur(ShaderInputs inputs, Vector2 uv)
    {
        var offset = inputs.Globals.GetVector("_BlurOffset");
        var step = new Vector2(offset.X, offset.Y);
        var sum = inputs.Sample(uv) * 0.3f;
        sum += (inputs.Sample(uv + step) + inputs.Sample(uv - step)) * 0.2f;
        sum += (inputs.Sample(uv + step * 2) + inputs.Sample(uv - step * 2)) * 0.15f;
        return sum;
    }

    public static Vector4 Distort(ShaderInputs inputs, Vector2 uv)
    {
        var mask = inputs.Globals.Texture("_MaskSoildColor");
        // Without a mask the strength is 0 and the picture passes through unshifted; at full
        // strength a sample moves vertically by at most 0.02 of the height.
        float strength = mask?.Sample(uv).X ?? 0f;
        float shift = MathF.Sin(uv.X * 40f) * 0.02f * strength;
        return inputs.Sample(uv + new Vector2(0, shift));
    }

    public static Vector4 GlowGround(ShaderGlobals globals, Vector3 world, Vector4 color)
    {
        var glowMask = globals.Texture("_InlineRenderTexture");
        if (glowMask == null) return color;
        var light = RenderMatrix.Apply(globals.GetMatrix("_ShadowVP"), new Vector4(world, 1));
        // Turns light-space -1..1 into texture 0..1 with Y flipped: X -1 becomes 0, while Y 1
        // becomes 0 and Y -1 becomes 1.
        float amount = glowMask.Sample(new Vector2(light.X * 0.5f + 0.5f, 0.5f - light.Y * 0.5f)).X;
        return color + globals.GetVector("_GlowColor") * amount * 1.5f;
    }
}
