namespace Stage;

/// <summary>A text file of a bundle.</summary>
public sealed class TextAsset : AssetObject
{
    public TextAsset(string name, string text) : base(name) => Text = text;

    public string Text { get; }
}
