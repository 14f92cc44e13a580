using QV.Localize;

namespace Stage;

/// <summary>
/// Base of the two text components: a text drawn with a font asset and a shared material. Setting the
/// font or the material rebuilds the text; headless, a rebuild only records what would be drawn. A text on
/// an object with a localised tag takes that tag's font and material (<see cref="TextLocalization"/>).
/// </summary>
public abstract class TextComponent : SceneComponent, IDrawable
{
    private FontAsset? font;
    private Material? sharedMaterial;
    private string text = string.Empty;
    private bool awake;
    private string tagAtWake = string.Empty;

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    public float FontSize { get; set; } = 24f;

    public Color Color { get; set; } = Color.White;

    public int DrawOrder { get; set; } = 200;

    /// <summary>The font asset; assigning a different one loads it again (the tag's font may replace it) and rebuilds.</summary>
    public FontAsset? Font
    {
        get => font;
        set
        {
            if (ReferenceEquals(value, font))
            {
                return;
            }

            font = value;
            if (!awake)
            {
                return;
            }

            LoadFontAsset();
            Rebuild();
        }
    }

    /// <summary>The material the text draws with; none: the font's default material. Assigning it rebuilds.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            if (awake)
            {
                Rebuild();
            }
        }
    }

    /// <summary>The tag of the text's object at wake-up: the one the registry knows it by.</summary>
    public string TagAtWake => tagAtWake;

    /// <summary>Times the text was rebuilt (set-up included).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The font and material of the last rebuild: what a draw uses.</summary>
    public FontAsset? RenderedFont { get; private set; }

    public Material? RenderedMaterial { get; private set; }

    /// <summary>The registry's call when the text's tag has a new font: font and material go through their setters, so the text rebuilds.</summary>
    public void LocalizationOnLanguageChangedEvent()
    {
        string tag = Owner.Tag;
        FontAsset? newFont = TextLocalization.GetFont(tag);
        Material? newMaterial = TextLocalization.GetMaterial(sharedMaterial, tag);
        if (!ReferenceEquals(newFont, font) && Live.IsAlive(newMaterial))
        {
            Font = newFont;
            SharedMaterial = newMaterial;
        }
    }

    public void Draw(ICanvas canvas)
    {
        if (text.Length == 0 || RenderedFont is not { } drawFont)
        {
            return;
        }

        (float x, float y) = ScreenPosition(canvas);
        Material? material = Live.IsAlive(RenderedMaterial) ? RenderedMaterial : null;
        float size = FontSize * (material?.SizeScale ?? 1f);
        FontAsset face = Live.IsAlive(drawFont) ? drawFont : FontAsset.Fallback;
        if (material is { OutlineWidth: > 0 })
        {
            float w = material.OutlineWidth;
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    if (dx != 0 || dy != 0)
                    {
                        canvas.DrawText(text, x + dx * w, y + dy * w, size, material.OutlineColor, face);
                    }
                }
            }
        }

        canvas.DrawText(text, x, y, size, Multiply(Color, material?.FaceColor ?? Color.White), face);
    }

    /// <summary>Where the text's top left lands on the canvas.</summary>
    protected abstract (float X, float Y) ScreenPosition(ICanvas canvas);

    protected override void Awake()
    {
        awake = true;
        font ??= FontAsset.Fallback;
        LoadFontAsset();
        Rebuild();
        tagAtWake = Owner.Tag;
        TextLocalization.AddLanguageChangedEvent(InstanceId, tagAtWake, LocalizationOnLanguageChangedEvent);
    }

    protected override void OnDestroy()
    {
        // Under the tag it registered with: a tag changed since then would leave the callback behind.
        TextLocalization.RemoveLanguageChangedEvent(InstanceId, tagAtWake);
    }

    /// <summary>The font-load point: the tag's font and its material of the same name replace the text's before it is built.</summary>
    private void LoadFontAsset()
    {
        if (font == null)
        {
            return;
        }

        string tag = Owner.Tag;
        FontAsset? tagFont = TextLocalization.GetFont(tag);
        if (!Live.IsAlive(tagFont) || ReferenceEquals(tagFont, font))
        {
            return;
        }

        Material? material = TextLocalization.GetMaterial(sharedMaterial, tag);
        if (Live.IsAlive(material))
        {
            font = tagFont;
            sharedMaterial = material;
        }
    }

    private void Rebuild()
    {
        RenderedFont = font;
        RenderedMaterial = sharedMaterial ?? font?.DefaultMaterial;
        RebuildCount++;
    }

    private static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
