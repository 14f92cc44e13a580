/*
 * Lists once, at start, which version runs and where its files were loaded from. Everything comes
 * from GameRoot; Describe classifies each loaded file by its path. The finished lines are then
 * copied to the log, and the outcome is a success whenever a GameRoot instance exists.
 */
using QV.Asset;
using QVBootstrap.Scripts;
using Stage;

namespace QV.Launch;

/// <summary>The start-up: the version this game runs, the copy of each start file it was loaded from, what base.bytes carried.</summary>
public sealed class StartupStation : Station
{
    public override string Title => "Start-up";

    public override void Start(SceneObject screen)
    {
        var root = GameRoot.Instance;
        string version = GameRoot.GetVersion();
        // The hot update note appears when the running version differs from the application's:
        // 1.0.3 on application 1.0.0 shows it, equal versions do not.
        AddLine($"Version {version} (application {Engine.App.Version}{(version == Engine.App.Version ? "" : ", hot update")})");
        AddLine("Start package: " + Describe(root, GameRoot.StartPackageName + GameRoot.PackageExtension));
        AddLine("base.bytes: " + Describe(root, GameRoot.BaseFileName));
        // The pattern is false for a null root too, so both no root and an empty list reach the
        // else branch.
        if (root is { MetadataImages.Count: > 0 })
        {
            AddLine($"{root.MetadataImages.Count} metadata images registered:");
            foreach (var image in root.MetadataImages)
            {
                AddLine($"  {image.Name} ({image.Length:N0} bytes)", Dim);
            }
        }
        else
        {
            AddLine("No metadata images registered", Dim);
        }
        foreach (var (text, _) in Lines)
        {
            StageLog.Info("[StartupScreen] " + text);
        }

        ReportOutcome(root != null, $"version {version} started from the start package's {Describe(root, GameRoot.StartPackageName + GameRoot.PackageExtension)}");
    }

    private static string Describe(GameRoot? root, string fileName)
    {
        if (root == null || !root.LoadedCopies.TryGetValue(fileName, out string? path))
        {
            return "not loaded";
        }
        string readWrite = Path.GetFullPath(QVAssetsConfig.ReadWritePath);
        // The separator is appended so that a sibling folder does not match: with "/data/rw", the
        // path "/data/rw2/x" counts as read-only.
        string copy = Path.GetFullPath(path).StartsWith(readWrite + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? "read-write copy" : "read-only copy";
        return $"{copy} ({path})";
    }
}
