using Stage;

namespace Client.Tests.Startup;

/// <summary>
/// A launcher fixture with the sample game's asset bundles and label tables, and a host that draws on a
/// recording canvas and reads scripted input.
/// </summary>
internal sealed class SampleScreenRun : IDisposable
{
    public SampleScreenRun()
    {
        string content = Path.GetDirectoryName(ExternalTool.SourceFile("content/assets/" + ContentBuilder.AssetContent.ListFileName))!;
        ContentBuilder.AssetContent.Build(content, Path.Combine(Fixture.ReadOnly, "assetsBundle"));
        string tables = Path.GetDirectoryName(ExternalTool.SourceFile("src/Player/data/config/en/labels.json"))!;
        foreach (string code in new[] { "en", "cn" })
        {
            string folder = Path.Combine(Fixture.ReadOnly, "config", code);
            Directory.CreateDirectory(folder);
            File.Copy(Path.Combine(tables, "..", code, "labels.json"), Path.Combine(folder, "labels.json"));
        }
    }

    public LauncherFixture Fixture { get; } = new();

    public ScriptedInput Script { get; } = new();

    public FrameHost? Host { get; private set; }

    /// <summary>A host drawing on the canvas, in English, with the game's screen launched.</summary>
    public FrameHost Launch(RecordingCanvas canvas)
    {
        Host = Fixture.StartHost(null);
        Host.Canvas = canvas;
        Host.InputSource = Script;
        Host.Preferences.SetString("Locale", "en");
        Assert.NotNull(LauncherFixture.Launch(Host));
        return Host;
    }

    public void Dispose()
    {
        Host?.Dispose();
        Fixture.Dispose();
    }
}
