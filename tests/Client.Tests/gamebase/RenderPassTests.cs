/*
 * Tests the inline glow and screen distortion features by rendering small scenes on a software
 * device. Each test places lights and sprites in a temporary host, adds a feature to the shared
 * renderer and renders a camera. Results are then read in one of two ways: from the device's
 * journal of commands and its global values, which needs no pixels, or from the textures once
 * DrawPixels is switched on. Globals outlive a frame, and some tests use that to prove that a pass
 * did not run.
 */
using System.Numerics;
using Stage;
using ZN.Base;

namespace Client.Tests.GameBase;

public sealed class RenderPassTests : IDisposable
{
    /// <summary>
    /// A five-tap blur along one direction with the weights 1, 2, 3, 2, 1, divided by their sum of
    /// 9 so that an even area keeps its brightness.
    /// </summary>
    private static readonly ShaderMaterial Blur = new("blur", (inputs, uv) =>
    {
        // The direction and distance come from a global read at sampling time, so the pass has to
        // set _BlurOffset before each copy.
        var offset = inputs.Globals.GetVector("_BlurOffset");
        var step = new Vector2(offset.X, offset.Y);
        return (inputs.Sample(uv - 2 * step) + inputs.Sample(uv - step) * 2 + inputs.Sample(uv) * 3 + inputs.Sample(uv + step) * 2 + inputs.Sample(uv + 2 * step)) / 9f;
    });

    private readonly TemporaryHost rig = new();
    private readonly RenderDevice device;
    private readonly SceneRenderer renderer;
    /// <summary>
    /// The 64 by 48 pixels cover 4 by 3 units, which is 16 pixels per unit; the pixel positions in
    /// the tests follow from that.
    /// </summary>
    private readonly RenderCamera camera = new(64, 48)
    {
        // A camera at the origin looking down −z over a 4 × 3 box.
        Projection = RenderMatrix.Orthographic(-2, 2, -1.5f, 1.5f, 0.1f, 100),
    };

    public RenderPassTests()
    {
        // Off by default because most tests read only the journal; those that look at pixels turn
        // it on before rendering.
        device = new RenderDevice(rig.Host) { DrawPixels = false };
        renderer = new SceneRenderer(device);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The defaults are applied first, so configure can override any of them.
    /// </summary>
    private SpriteShadowmapSettings Light(Action<SpriteShadowmapSettings>? configure = null)
    {
        var light = new SceneObject(rig.Host, "Light").AddComponent<SpriteShadowmapSettings>();
        light.Position = new Vector3(0, 0, 10);
        // Half a turn about the vertical axis points the light's local +z at the world's -z, so
        // from z = 10 it looks towards the sprites. The turn also mirrors x in the light's view.
        light.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        light.Size = new Vector2(2, 2);
        configure?.Invoke(light);
        return light;
    }

    private RenderObject Sprite(string name, Vector3 position, params string[] tags)
    {
        var sprite = new SceneObject(rig.Host, name).AddComponent<RenderObject>();
        sprite.Position = position;
        // The tags are added to those the object already has, so a sprite made without any is
        // still drawn by the ordinary forward pass.
        foreach (string tag in tags) sprite.Tags.Add(tag);
        return sprite;
    }

    private InlineGlowRenderFeature Glow(Action<InlineGlowSettings>? configure = null)
    {
        var feature = new InlineGlowRenderFeature();
        // A blur material is needed for the pass to be enqueued; it is set before configure so
        // that a test can replace or remove it.
        feature.settings.blurMaterial = Blur;
        configure?.Invoke(feature.settings);
        renderer.AddFeature(feature);
        return feature;
    }

    /// <summary>
    /// Commands are compared by their text, so the format of ToString is part of what the tests
    /// depend on. Without a kind the whole journal is returned.
    /// </summary>
    private List<string> Journal(RenderCommandKind? kind = null) =>
        device.Journal.Where(c => kind == null || c.Kind == kind).Select(c => c.ToString()).ToList();

    [Fact]
    public void A_new_glow_feature_has_the_documented_defaults()
    {
        var settings = new InlineGlowSettings();
        Assert.Equal((SortOrder.CommonTransparent, 2501, 5000, PassTiming.BeforeRendering, FilterMode.Bilinear, false, 1f, 2, new Vector4(1, 0, 0, 1)),
            (settings.sortingCriteria, settings.renderQueueRange.LowerBound, settings.renderQueueRange.UpperBound, settings.PassEvent, settings.RTFilterMode,
                settings.Use2048, settings.blurWidth, settings.iteration, settings.glowColor));
        Assert.Null(settings.blurMaterial);
        // The mask feature selects no layer until one is chosen.
        Assert.Equal(LayerMask.Nothing, new ScreenDistortMaskSettings().layerMask);
    }

    [Fact]
    public void The_glow_pass_draws_the_mask_from_the_light_blurs_it_and_publishes_it()
    {
        var light = Light();
        Sprite("glowing", new Vector3(0, 0, 0), "InlineMask");
        Sprite("plain", new Vector3(1, 0, 0));
        Glow(s =>
        {
            // Both settings differ from the defaults, so the size and filter in the journal show
            // that they are passed on.
            s.Use2048 = true;
            s.RTFilterMode = FilterMode.Point;
        });

        renderer.Render(camera);

        // Cuts out the commands from the start of the scope up to, but not including, its end.
        var glow = Journal().SkipWhile(c => c != "BeginScope Inline Glow").TakeWhile(c => c != "EndScope Inline Glow").ToList();
        // Each of the two default rounds blurs horizontally into _BlurRT and vertically back, so
        // the result ends in _InlineRenderTexture, the name that shaders sample. The offset is the
        // blur width of 1 divided by 2048, or 0.00048828125. The view is set twice: to the light's
        // before the mask and back to the camera's after it.
        Assert.Equal(
        [
            "BeginScope Inline Glow",
            "GetTemporaryTarget _InlineRenderTexture 2048x2048 Default Point",
            "GetTemporaryTarget _BlurRT 2048x2048 Default Point",
            "SetTarget _InlineRenderTexture",
            "Clear All Color { R = 0, G = 0, B = 0, A = 255 }",
            "SetViewProjection",
            "DrawObjects InlineMask 1",
            "SetViewProjection",
            "SetGlobalVector _BlurOffset <0.00048828125, 0, 0, 0>",
            "Copy _InlineRenderTexture -> _BlurRT via blur#0",
            "SetGlobalVector _BlurOffset <0, 0.00048828125, 0, 0>",
            "Copy _BlurRT -> _InlineRenderTexture via blur#0",
            "SetGlobalVector _BlurOffset <0.00048828125, 0, 0, 0>",
            "Copy _InlineRenderTexture -> _BlurRT via blur#0",
            "SetGlobalVector _BlurOffset <0, 0.00048828125, 0, 0>",
            "Copy _BlurRT -> _InlineRenderTexture via blur#0",
            "SetGlobalColor _GlowColor <1, 0, 0, 1>",
            "SetGlobalMatrix _ShadowVP",
        ], glow);

        var draw = device.Journal.Single(c => c.Kind == RenderCommandKind.DrawObjects && c.Sorting.Tag.Name == "InlineMask");
        Assert.Equal("glowing", Assert.Single(draw.Drawn).Name);
        Assert.Equal(LayerMask.Everything, draw.Filtering.Layers);
        Assert.Equal(QueueRange.Transparent, draw.Filtering.Queues);
        // The projection stands on the left, since the matrices act on column vectors: the view
        // applies first.
        Assert.Equal(light.ProjMatrix * light.ViewMatrix, device.Globals.GetMatrix("_ShadowVP"));
        // The camera's own view is back for what follows, and frame clean-up gave both targets back.
        Assert.Equal(camera.Projection, device.Projection);
        Assert.Empty(device.TemporaryTargets);
        // One submit after each of the clear, the light's view, the mask and the camera's view, one at the
        // end of the glow, one at the end of the camera.
        Assert.Equal(6, device.Submits);
    }

    /// <summary>
    /// Each case takes away one condition for the pass, starting from a scene in which it runs.
    /// </summary>
    public static TheoryData<string, Action<SpriteShadowmapSettings?, InlineGlowSettings>> NotEnqueued => new()
    {
        { "no light", (light, _) => light!.Owner.Destroy() },
        { "light object inactive", (light, _) => light!.Owner.SetActive(false) },
        { "light component disabled", (light, _) => light!.Enabled = false },
        { "no blur material", (_, settings) => settings.blurMaterial = null },
    };

    [Theory]
    [MemberData(nameof(NotEnqueued))]
    public void Without_an_enabled_light_or_a_blur_material_the_glow_pass_is_left_out(string name, Action<SpriteShadowmapSettings?, InlineGlowSettings> change)
    {
        var light = Light();
        var glow = Glow();
        renderer.Render(camera);
        // Kept from the first frame to compare with after the second.
        var published = device.Globals.GetMatrix("_ShadowVP");

        change(light, glow.settings);
        // Colour and light position are changed so that a pass that still ran would publish
        // different values; without this, old and new globals would look alike.
        glow.settings.glowColor = new Vector4(0, 1, 0, 1);
        light.Position = new Vector3(5, 5, 5);
        // Emptied so that the missing scope refers to the second frame only.
        device.ClearJournal();
        renderer.Render(camera);

        Assert.DoesNotContain(glow.RenderPass!, renderer.Enqueued);
        Assert.DoesNotContain("BeginScope Inline Glow", Journal());
        Assert.Equal(new Vector4(1, 0, 0, 1), device.Globals.GetVector("_GlowColor"));
        Assert.True(published == device.Globals.GetMatrix("_ShadowVP"), name);
    }

    [Fact]
    public void With_no_blur_rounds_the_mask_is_drawn_and_published_as_it_is()
    {
        Light();
        Sprite("glowing", Vector3.Zero, "InlineMask");
        // Zero rounds skip the offsets and copies, but drawing the mask and publishing the colour
        // go on as usual.
        Glow(s => s.iteration = 0);
        renderer.Render(camera);

        var journal = Journal();
        Assert.Contains("DrawObjects InlineMask 1", journal);
        Assert.DoesNotContain(journal, c => c.Contains("_BlurOffset") || c.Contains("via blur"));
        Assert.Contains("SetGlobalColor _GlowColor <1, 0, 0, 1>", journal);
    }

    [Fact]
    public void The_light_camera_is_an_orthographic_box_seen_from_its_flipped_local_space()
    {
        var light = Light(l =>
        {
            // Size holds half extents: 4 and 2 give a box 8 wide and 4 high, hence the scales 1/4
            // and 1/2 in the projection below.
            l.Size = new Vector2(4, 2);
            l.Near = 1;
            l.Far = 11;
            l.Position = new Vector3(2, 3, 5);
            l.Rotation = Quaternion.Identity;
        });

        // Depth runs from −1 at the near plane to 1 at the far one, as the GL formula gives.
        var proj = light.ProjMatrix;
        // With near 1 and far 11 the depth row is -2 / (11 - 1) = -0.2 and -(11 + 1) / (11 - 1) =
        // -1.2. A point one unit ahead has z = -1 in the view and gets 0.2 - 1.2 = -1.
        Assert.Equal(new Matrix4x4(0.25f, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, -0.2f, -1.2f, 0, 0, 0, 1), proj);
        var vp = proj * light.ViewMatrix;
        // A point one unit in front of the light (its local +z) is on the near plane; eleven, on the far one.
        Assert.Equal(new Vector4(0, 0, -1, 1), RenderMatrix.Apply(vp, new Vector4(2, 3, 6, 1)));
        // Compared to five decimals, because -0.2 and -1.2 have no exact binary form.
        Assert.Equal(1f, RenderMatrix.Apply(vp, new Vector4(2, 3, 16, 1)).Z, 5);
        // This point lies 4 to the side and 2 up from the axis, exactly the half extents, so it
        // lands in the corner (1, 1) of the near plane.
        Assert.Equal(new Vector4(1, 1, -1, 1), RenderMatrix.Apply(vp, new Vector4(6, 5, 6, 1)));
    }

    [Fact]
    public void A_reversed_depth_device_negates_the_third_row_of_the_light_projection()
    {
        var light = Light();
        var proj = light.ProjMatrix;
        var view = light.ViewMatrix;
        var flipped = proj;
        // M31 to M34 are the row that produces depth. Negating all four turns -1 to 1 into 1 to -1
        // and leaves x and y alone.
        flipped.M31 = -flipped.M31;
        flipped.M32 = -flipped.M32;
        flipped.M33 = -flipped.M33;
        flipped.M34 = -flipped.M34;
        Assert.Equal(proj * view, InlineGlowRenderPass.GetShadowTransform(proj, view, false));
        Assert.Equal(flipped * view, InlineGlowRenderPass.GetShadowTransform(proj, view, true));

        // Set before rendering, since the pass takes the direction of depth from the device when
        // it publishes the matrix.
        device.UsesReversedDepth = true;
        Glow();
        renderer.Render(camera);
        Assert.Equal(flipped * view, device.Globals.GetMatrix("_ShadowVP"));
    }

    [Fact]
    public void The_distortion_mask_is_half_the_camera_and_holds_only_its_layers()
    {
        device.DrawPixels = true;
        var mask = new ScreenDistortMaskRenderFeature();
        // Only layer 3 is drawn into the mask; both sprites carry the tag, so the layer alone
        // tells them apart.
        mask.settings.layerMask = LayerMask.Of(3);
        renderer.AddFeature(mask);
        var wave = Sprite("wave", new Vector3(-1, 0, -5), "DistortMask");
        wave.Layer = 3;
        wave.MaskColor = new Vector4(0.5f, 0.25f, 0, 1);
        Sprite("other layer", new Vector3(1, 0, -5), "DistortMask").Layer = 4;

        renderer.Render(camera);

        Assert.Contains("GetTemporaryTarget _MaskSoildColor 32x24 Rgba8Unorm Point", Journal());
        // Cleared to fully transparent, unlike the glow mask, whose clear has an alpha of 255.
        Assert.Contains("Clear All Color { R = 0, G = 0, B = 0, A = 0 }", Journal());
        Assert.Equal("DrawObjects DistortMask 1", Assert.Single(Journal(RenderCommandKind.DrawObjects), c => c.Contains("DistortMask")));
        var texture = device.Globals.Texture("_MaskSoildColor")!;
        Assert.Equal((32, 24), (texture.Width, texture.Height));
        // The texture has 8 pixels per unit, so the wave at x = -1 is centred on (-1 + 2) * 8 = 8
        // and row 12 is the middle. The sprite of the other layer would be at 24, which must have
        // stayed clear.
        Assert.Equal(wave.MaskColor, texture[8, 12]);
        Assert.Equal(Vector4.Zero, texture[24, 12]);
    }

    [Fact]
    public void The_distortion_pass_runs_the_camera_image_through_its_material_for_every_camera()
    {
        device.DrawPixels = true;
        // Subtracting from (1, 1, 1, 2) inverts the colours but keeps an alpha of 1 at 1, so red
        // (1, 0, 0, 1) becomes (0, 1, 1, 1).
        var invert = new ShaderMaterial("invert", (inputs, uv) => new Vector4(1, 1, 1, 2) - inputs.Sample(uv));
        var distort = new ScreenDistortRenderFeature();
        distort.settings.material = invert;
        // The sprite has to be in the camera image before the material reads it, so the pass is
        // placed after the transparent objects.
        distort.settings.passEvent = PassTiming.AfterRenderingTransparents;
        renderer.AddFeature(distort);
        var sprite = Sprite("red", new Vector3(0, 0, -5));
        // Larger than the 4 by 3 box, so the sprite fills the image and any pixel would do for the
        // check.
        sprite.Size = new Vector2(10, 10);
        sprite.Color = new Vector4(1, 0, 0, 1);

        renderer.Render(camera);
        // A second camera of another size shows that the pass sets itself up again for each
        // camera; the pixel read at the end is the middle of this 8 by 8 image.
        renderer.Render(new RenderCamera(8, 8) { Projection = camera.Projection });

        Assert.Equal(2, Journal().Count(c => c == "Copy _CameraColorTexture -> _TemporaryColorTexture via invert#0"));
        Assert.Equal(RenderTargetId.CameraColor, distort.RenderPass!.Source);
        Assert.Equal(RenderTargetId.CameraTarget, distort.RenderPass.Destination);
        Assert.Empty(device.TemporaryTargets);
        Assert.Equal(new Vector4(0, 1, 1, 1), device.Target(RenderTargetId.CameraTarget)![4, 4]);
    }

    [Fact]
    public void A_sprite_next_to_a_glowing_one_lights_up_in_the_camera_image()
    {
        device.DrawPixels = true;
        Light();
        Glow();
        var glowing = Sprite("glowing", new Vector3(-1, 0, -5), "InlineMask");
        glowing.Size = new Vector2(0.5f, 0.5f);
        // Seen by the light only: the ground beneath shows its glow.
        glowing.Tags.Remove(RenderObject.ForwardTag);
        var ground = Sprite("ground", new Vector3(0, 0, -6));
        ground.Size = new Vector2(4, 3);
        ground.Color = new Vector4(0, 0, 0, 1);
        // Below the transparent range that starts at 2501, so the ground is drawn as an opaque
        // object.
        ground.Queue = 2000;
        // The ground shades itself as a glow receiver: it projects its world position with the
        // published light matrix, looks up the mask there and adds the glow colour by the mask's
        // red value.
        ground.Surface = (globals, world, color) =>
        {
            var light = RenderMatrix.Apply(globals.GetMatrix("_ShadowVP"), new Vector4(world, 1));
            // Clip coordinates from -1 to 1 become texture coordinates from 0 to 1, with y flipped
            // because rows count from the top. No division by w is needed, as the projection is
            // orthographic.
            var mask = globals.Texture("_InlineRenderTexture")!.Sample(new Vector2(light.X * 0.5f + 0.5f, 0.5f - light.Y * 0.5f));
            return color + globals.GetVector("_GlowColor") * mask.X;
        };

        renderer.Render(camera);

        var image = device.Target(RenderTargetId.CameraTarget)!;
        // The glowing sprite sits at x = −1 of the camera's −2..2 box: pixel 16 of 64.
        Assert.True(image[16, 24].X > 0.2f, image[16, 24].ToString());
        // Pixel 56 lies at x = 56 / 16 - 2 = 1.5, which is 2.5 units from the glowing sprite and
        // out of the blur's reach.
        Assert.True(image[56, 24].X < 0.01f, image[56, 24].ToString());
        // The glow colour has no green and the ground is black, so green must be exactly zero.
        Assert.Equal(0f, image[56, 24].Y);
        // Encoding the image and loading it again checks that the export gives a readable picture
        // of the camera's size.
        var png = new ImageAsset(image.ToPng());
        Assert.Equal((64, 48), (png.Width, png.Height));
    }
}
