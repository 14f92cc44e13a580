namespace Stage;

/// <summary>
/// Base of the two text components: a text drawn with a font asset and a shared material. Setting the
/// font or the material rebuilds the text; headless, a rebuild only records what would be drawn. The
/// per-tag font switcher in <see cref="Localizer"/> hears of wake-up, destruction and each font load.
/// </summary>
public abstract class TextComponent : SceneComponent, IDrawable
{
    private FontAsset? font;
    private Material? sharedMaterial;
    private string text = string.Empty;
    private bool awake;
    private string tagAtWake = string.Empty;

    /// <summary>The game's per-tag font switcher; texts that wake while none is installed are never told.</summary>
    public static ITextLocalizer? Localizer { get; set; }

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    public float FontSize { get; set; } = 24f;

    public Color Color { get; set; } = Color.White;

    public int DrawOrder { get; set; } = 200;

    /// <summary>The font asset; assigning a different one loads it again (the switcher may replace it) and rebuilds.</summary>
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

    public int InstanceId => Owner.InstanceId;

    /// <summary>The tag of the text's object at wake-up: the one the switcher knows it by.</summary>
    public string TagAtWake => tagAtWake;

    /// <summary>Times the text was rebuilt (set-up included).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The font and material of the last rebuild: what a draw uses.</summary>
    public FontAsset? RenderedFont { get; private set; }

    public Material? RenderedMaterial { get; private set; }

    /// <summary>Stores font and material without a rebuild: for the font-load point, which runs before the text prepares its materials.</summary>
    public void StoreFontAndMaterial(FontAsset newFont, Material newMaterial)
    {
        font = newFont;
        sharedMaterial = newMaterial;
    }

    /// <summary>The switcher's call when the text's tag has a new font.</summary>
    public void LocalizationOnLanguageChangedEvent()
    {
        Localizer?.OnLanguageChanged(this);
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
        Localizer?.OnTextAwake(this);
    }

    protected override void OnDestroy()
    {
        Localizer?.OnTextDestroy(this, tagAtWake);
    }

    private void LoadFontAsset()
    {
        if (font != null)
        {
            Localizer?.OnFontAssetLoad(this);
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
