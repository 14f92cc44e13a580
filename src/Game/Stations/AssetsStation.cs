using QV.Asset;
using QVFramework;
using Stage;

namespace QV.Launch;

/// <summary>Asset loading: the catalogs set up, a text and an image loaded out of bundles, and which copy of the bundle was read.</summary>
public sealed class AssetsStation : Station
{
    private Sprite? sprite;

    public override string Title => "Assets";

    public override void Start(SceneObject screen)
    {
        AddLine("Asset manager: setting up", Dim);
        AssetsManager.Instance!.Init(Ready, e => SetLine(0, "Asset set-up failed: " + e.Message, Bad));
    }

    public override void Draw(ICanvas canvas, float x, float y, float width, float height, float unit)
    {
        base.Draw(canvas, x, y, width, height, unit);
        if (sprite is { IsUnloaded: false } && height > unit * 8)
        {
            var size = unit * 3;
            canvas.DrawImage(sprite.Texture.Image, x, y + height - size, size * sprite.Texture.Width / Math.Max(1, sprite.Texture.Height), size);
        }
    }

    private void Ready()
    {
        SetLine(0, $"Catalogs ready: {AssetSystem.Current.ResourceLocators.Count} locators", Good);
        SetLine(1, "title: loading", Dim);
        AssetsManager.LoadAssetAsync<TextAsset>("title", t =>
            SetLine(1, t == null ? "title: not found" : "title: " + t.Text.Trim(), t == null ? Bad : Text));
        AssetsManager.LoadSpriteAsync("tiles[blue]", s =>
        {
            sprite = s;
            SetLine(2, s == null ? "tiles[blue]: not found" : $"tiles[blue]: {s.Width}x{s.Height} of a {s.Texture.Width}x{s.Texture.Height} texture", s == null ? Bad : Text);
        });
        var path = UDownload.GetAssetPath(QVAssetBundlePath.RuntimePath + "ui.bundle", out _);
        var readWrite = Path.GetFullPath(QVAssetsConfig.ReadWritePath) + Path.DirectorySeparatorChar;
        SetLine(3, "ui.bundle: " + (Path.GetFullPath(path).StartsWith(readWrite, StringComparison.Ordinal) ? "read-write copy (hot update)" : "read-only copy"), Dim);
        foreach (var (text, _) in Lines) StageLog.Info("[AssetsStation] " + text);
    }
}
