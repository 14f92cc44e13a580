using QV.Asset;
using QVFramework;
using Stage;

namespace QV.Launch;

/// <summary>
/// Asset loading: the catalogs set up, a text and an image loaded out of bundles, and which copy of each bundle was
/// read. After a hot update the download layer maps the paths afresh and the catalogs and assets are loaded again,
/// so the newer bundles show.
/// </summary>
public sealed class AssetsStation : Station
{
    private static readonly string[] Bundles = ["ui.bundle", "art.bundle"];
    private TextAsset? title;
    private Sprite? sprite;
    private long titleLoad = AssetsManager.InvalidHandleId;
    private long spriteLoad = AssetsManager.InvalidHandleId;
    private bool ready;
    private int answered;
    private bool updatePending;
    private bool reloading;

    public override string Title => "Assets";

    public override void Start(SceneObject screen)
    {
        AddLine("Asset manager: setting up", Dim);
        UDownload.OnDownloadCompleted += OnUpdateCompleted;
        AssetsManager.Instance!.Init(Ready, e =>
        {
            SetLine(0, "Asset set-up failed: " + e.Message, Bad);
            ReportOutcome(false, "asset set-up failed: " + e.Message);
        });
    }

    public override float Measure(ICanvas canvas, float width, float unit)
    {
        var (textWidth, image) = Split(width, unit);
        return Math.Max(MeasureLines(canvas, 0, textWidth, unit), image.Height);
    }

    public override void Draw(ICanvas canvas, float x, float y, float width, float height, float unit)
    {
        // The lines on the left; the loaded texture, both tiles, in a column at the right when the panel is wide enough.
        var (textWidth, image) = Split(width, unit);
        DrawLines(canvas, 0, x, y, textWidth, unit);
        if (image.Width > 0)
        {
            canvas.DrawImage(sprite!.Texture.Image, x + width - image.Width, y + unit * 0.2f, image.Width, image.Height);
        }
    }

    // The width left to the lines and the texture's size (none when it is not loaded or the panel is narrow).
    private (float TextWidth, (float Width, float Height) Image) Split(float width, float unit)
    {
        var texture = sprite is { IsUnloaded: false } ? sprite.Texture : null;
        float size = unit * 2.6f;
        float imageWidth = texture == null ? 0 : size * texture.Width / Math.Max(1, texture.Height);
        return texture == null || imageWidth + unit > width / 3 ? (width, (0, 0)) : (width - imageWidth - unit, (imageWidth, size + unit * 0.2f));
    }

    private void Ready()
    {
        ready = true;
        SetLine(0, $"Catalogs ready: {AssetSystem.Current.ResourceLocators.Count} locators", Good);
        if (updatePending)
        {
            Reload();
            return;
        }

        LoadAssets();
    }

    // Files the update moved into place are found only by a mapping decided after it: the download layer is set up
    // again and the catalogs are read again through it; the assets of the older bundles are given back before the
    // loads start again, so that those bundles close and the newer ones open.
    private void OnUpdateCompleted(bool ok, int code)
    {
        if (!ok)
        {
            return;
        }

        if (!ready)
        {
            updatePending = true;
            return;
        }

        Reload();
    }

    private void Reload()
    {
        updatePending = false;
        if (reloading)
        {
            updatePending = true;
            return;
        }

        reloading = true;
        SetLine(0, "Hot update done: mapping the asset paths again", Dim);
        UDownload.Setup(QVAssetsConfig.ReadWritePath, QVAssetsConfig.ReadOnlyPath, QVAssetsConfig.RuntimeDataPath, _ =>
            AssetsManager.UpdateLocationData(() =>
            {
                reloading = false;
                SetLine(0, $"Catalogs reloaded: {AssetSystem.Current.ResourceLocators.Count} locators", Good);
                ReleaseAssets();
                if (updatePending)
                {
                    Reload();
                    return;
                }

                LoadAssets();
            }));
    }

    private void ReleaseAssets()
    {
        foreach (var id in new[] { titleLoad, spriteLoad })
        {
            if (AssetsManager.LoadingAssetHandle.Contains(id))
            {
                AssetsManager.CancelLoad(id);
            }
        }

        if (title != null)
        {
            AssetsManager.Release(title);
            title = null;
        }

        if (sprite != null)
        {
            AssetsManager.Release(sprite);
            sprite = null;
        }
    }

    private void LoadAssets()
    {
        SetLine(1, "title: loading", Dim);
        titleLoad = AssetsManager.LoadAssetAsync<TextAsset>("title", t =>
        {
            title = t;
            Show(1, t == null ? "title: not found" : "title: " + t.Text.Trim(), t == null ? Bad : Text);
            Loaded();
        });
        spriteLoad = AssetsManager.LoadSpriteAsync("tiles[blue]", s =>
        {
            sprite = s;
            Show(2, s == null ? "tiles[blue]: not found" : $"tiles[blue]: {s.Width}x{s.Height} of a {s.Texture.Width}x{s.Texture.Height} texture", s == null ? Bad : Text);
            Loaded();
        });
        var copies = Bundles.GroupBy(Copy).Select(g => $"{string.Join(", ", g)}: {g.Key}");
        Show(3, string.Join("; ", copies), Dim);
    }

    // Both loads of a round have answered: the first round is the station's outcome.
    private void Loaded()
    {
        if (++answered % 2 == 0)
        {
            ReportOutcome(title != null && sprite != null, $"{Lines[1].Text}; {Lines[2].Text}");
        }
    }

    // Which local copy the download layer maps the bundle to.
    private static string Copy(string bundle)
    {
        var path = UDownload.GetAssetPath(QVAssetBundlePath.RuntimePath + bundle, out _);
        var readWrite = Path.GetFullPath(QVAssetsConfig.ReadWritePath) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(readWrite, StringComparison.Ordinal) ? "read-write" : "read-only";
    }

    private void Show(int line, string text, Color color)
    {
        SetLine(line, text, color);
        StageLog.Info("[AssetsStation] " + text);
    }
}
